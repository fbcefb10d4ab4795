/*
 * Turns two tables of looks, and one fixed tower, into model files. Humanoid and Tower each build
 * a Figure in the same order: the rig, then boxes and spikes bound to its bones, then the clips
 * that move those bones. Write has the figure encoded, checks the bytes and saves them under the
 * table's file name. The figures share no state, and the humanoids differ only by their Look and
 * the side they fall to, so a change in Humanoid reaches eight models.
 */
using System.Numerics;
using MakeModels;
using SharpGLTF.Schema2;

// Writes the sample's low-poly figures (the tower, five heroes, three monsters) as binary glTF files into
// samples/content/Models, each with the clips idle, attack (the tower's: shoot), hit and death, coloured per vertex.
// Run from the repository: dotnet run --project samples/make-models [-- OUTPUT-FOLDER]
var output = args.Length > 0 ? args[0] : Path.Combine("samples", "content", "Models");
Directory.CreateDirectory(output);

// Takes six hex digits without a leading #, and sets alpha to 1. "3F7FD8" gives 63, 127 and 216
// over 255, about 0.25, 0.50 and 0.85.
static Vector4 Hex(string rgb) => new(
    Convert.ToInt32(rgb[0..2], 16) / 255f, Convert.ToInt32(rgb[2..4], 16) / 255f, Convert.ToInt32(rgb[4..6], 16) / 255f, 1f);

static Vector4 Shade(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, c.W);

// The axis may have any length but zero, as it is normalised here. Positive degrees follow the
// right-hand rule: about +X an upright part leans forward to +Z, while a hanging arm swings back.
static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * float.Pi / 180f);

var heroes = new (string File, Look Look)[]
{
    ("Hero1", new Look(Hex("3F7FD8"), Hex("F2C9A0"), Hex("C9CED8"), Gear.Helmet, Weapon.Sword, Shield: true, Height: 1.0f, Width: 1.0f)),
    ("Hero2", new Look(Hex("2F9E5B"), Hex("E8B890"), Hex("7A4E2A"), Gear.Hood, Weapon.Bow, Shield: false, Height: 0.96f, Width: 0.9f)),
    ("Hero3", new Look(Hex("7A4FC8"), Hex("F0CCAA"), Hex("4A2F86"), Gear.Hat, Weapon.Staff, Shield: false, Height: 1.0f, Width: 0.92f)),
    ("Hero4", new Look(Hex("C8A030"), Hex("D9A57A"), Hex("F0D060"), Gear.Crown, Weapon.Axe, Shield: false, Height: 1.05f, Width: 1.12f)),
    ("Hero5", new Look(Hex("C8485A"), Hex("F5D2B5"), Hex("2A2A35"), Gear.Band, Weapon.Daggers, Shield: false, Height: 0.92f, Width: 0.88f)),
};
var monsters = new (string File, Look Look)[]
{
    ("Monster1", new Look(Hex("6E9E3A"), Hex("8FC050"), Hex("5A3A20"), Gear.Ears, Weapon.Club, Shield: false, Height: 0.82f, Width: 0.95f)),
    ("Monster2", new Look(Hex("8A5A9E"), Hex("B58ACB"), Hex("4A3A30"), Gear.Horns, Weapon.Club, Shield: false, Height: 1.18f, Width: 1.3f)),
    ("Monster3", new Look(Hex("D8D2C0"), Hex("ECE6D6"), Hex("6A6050"), Gear.Horns, Weapon.Sword, Shield: true, Height: 1.0f, Width: 0.82f)),
};

// The two sides fall opposite ways: −1 ends at +90° about Z, with the head towards −X, and 1 ends
// at −90°, with the head towards +X.
foreach (var (file, look) in heroes)
    Write(file, Humanoid(look, fallsTo: -1f));
foreach (var (file, look) in monsters)
    Write(file, Humanoid(look, fallsTo: 1f));
Write("Tower", Tower());

// Encodes, checks, then saves over an existing file of that name. If the strict reader throws, the
// run stops there: this file is left as it was, while those handled earlier are already written.
void Write(string file, Figure figure)
{
    var bytes = figure.ToGlb(file);
    // Read back with the strict reader before anything is written, so no broken file is committed.
    var check = ModelRoot.ParseGLB(new ArraySegment<byte>(bytes), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
    var clips = string.Join(", ", check.LogicalAnimations.Select(a => $"{a.Name} {a.Duration:0.##} s"));
    var path = Path.Combine(output, file + ".glb");
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{path}: {bytes.Length} bytes, {check.LogicalMeshes[0].Primitives[0].GetVertexAccessor("POSITION").Count} vertices, clips {clips}");
}

// A figure of boxes on a rig: root (at the feet) → hips → chest → head, arms from the chest, legs from the hips.
static Figure Humanoid(Look look, float fallsTo)
{
    // Bones are placed relative to their parent, but boxes in model space, so a shape must be put
    // where its bone ends up. At height 1 the pivots lie at 0.62 (hips and legs), 0.80 (chest),
    // 1.14 (arms) and 1.22 (head).
    var f = new Figure();
    var h = look.Height;
    var w = look.Width;
    var root = f.AddBone("Root", -1, Vector3.Zero);
    var hips = f.AddBone("Hips", root, new Vector3(0, 0.62f * h, 0));
    var chest = f.AddBone("Chest", hips, new Vector3(0, 0.18f * h, 0));
    var head = f.AddBone("Head", chest, new Vector3(0, 0.42f * h, 0));
    var armL = f.AddBone("ArmL", chest, new Vector3(-0.3f * w, 0.34f * h, 0));
    var armR = f.AddBone("ArmR", chest, new Vector3(0.3f * w, 0.34f * h, 0));
    var legL = f.AddBone("LegL", hips, new Vector3(-0.12f * w, 0, 0));
    var legR = f.AddBone("LegR", hips, new Vector3(0.12f * w, 0, 0));

    var dark = Shade(look.Trim, 0.7f);
    // Legs and boots.
    foreach (var leg in new[] { legL, legR })
    {
        // The leg box spans 0.08 to 0.58 of the height and the boot 0 to 0.1, so they overlap and
        // the sole stands at y = 0.
        var x = f.WorldRest(leg).X;
        f.Box(leg, new Vector3(x, 0.33f * h, 0), new Vector3(0.17f * w, 0.5f * h, 0.2f), Shade(look.Body, 0.75f));
        f.Box(leg, new Vector3(x, 0.05f * h, 0.03f), new Vector3(0.2f * w, 0.1f * h, 0.28f), dark);
    }
    // Body: a tunic that narrows to the shoulders, a belt.
    f.Box(hips, new Vector3(0, 0.7f * h, 0), new Vector3(0.46f * w, 0.22f * h, 0.28f), look.Body);
    f.Box(chest, new Vector3(0, 1.0f * h, 0), new Vector3(0.52f * w, 0.4f * h, 0.3f), look.Body, taper: 0.9f);
    // Deeper than the body boxes (0.32 against 0.28 and 0.3), so the belt stands out in front
    // instead of sharing their surface.
    f.Box(hips, new Vector3(0, 0.8f * h, 0), new Vector3(0.5f * w, 0.06f * h, 0.32f), dark);
    // Arms and hands.
    foreach (var arm in new[] { armL, armR })
    {
        var x = f.WorldRest(arm).X + (arm == armL ? -0.06f : 0.06f) * w;
        f.Box(arm, new Vector3(x, 0.98f * h, 0), new Vector3(0.14f * w, 0.36f * h, 0.16f), Shade(look.Body, 0.9f));
        f.Box(arm, new Vector3(x, 0.76f * h, 0), new Vector3(0.13f * w, 0.1f * h, 0.14f), look.Skin);
    }
    // Head, eyes.
    var headY = f.WorldRest(head).Y;
    f.Box(head, new Vector3(0, headY + 0.14f * h, 0), new Vector3(0.3f, 0.28f * h, 0.28f), look.Skin);
    var eye = new Vector4(0.08f, 0.08f, 0.12f, 1);
    // The head's front is at z = 0.14 and the eye reaches 0.147, just enough to show.
    f.Box(head, new Vector3(-0.07f, headY + 0.16f * h, 0.142f), new Vector3(0.05f, 0.05f, 0.01f), eye);
    f.Box(head, new Vector3(0.07f, headY + 0.16f * h, 0.142f), new Vector3(0.05f, 0.05f, 0.01f), eye);
    // Headgear is placed from the top of the head box. Its sizes are not multiplied by height or
    // width, so it stays the same on small and large figures.
    var top = headY + 0.28f * h;
    switch (look.Gear)
    {
        case Gear.Helmet:
            f.Box(head, new Vector3(0, top, 0), new Vector3(0.34f, 0.08f, 0.32f), look.Trim);
            f.Spike(head, new Vector3(0, top + 0.04f, 0), 0.05f, new Vector3(0, top + 0.2f, 0), Hex("D84040"));
            break;
        case Gear.Hood:
            f.Spike(head, new Vector3(0, top - 0.02f, -0.02f), 0.19f, new Vector3(0, top + 0.16f, -0.12f), look.Trim);
            break;
        case Gear.Hat:
            f.Box(head, new Vector3(0, top, 0), new Vector3(0.5f, 0.03f, 0.46f), look.Trim);
            f.Spike(head, new Vector3(0, top + 0.01f, 0), 0.15f, new Vector3(0.05f, top + 0.42f, -0.04f), look.Trim);
            break;
        case Gear.Crown:
            // The ring ends at 0.03 + 0.035 = 0.065 above the head, exactly where the three front
            // points begin.
            f.Box(head, new Vector3(0, top + 0.03f, 0), new Vector3(0.3f, 0.07f, 0.28f), look.Trim);
            foreach (var x in new[] { -0.1f, 0f, 0.1f })
                f.Spike(head, new Vector3(x, top + 0.065f, 0.11f), 0.03f, new Vector3(x, top + 0.15f, 0.11f), look.Trim);
            break;
        case Gear.Band:
            f.Box(head, new Vector3(0, top - 0.07f, 0), new Vector3(0.32f, 0.05f, 0.3f), look.Trim);
            f.Box(head, new Vector3(0, top - 0.07f, -0.2f), new Vector3(0.05f, 0.04f, 0.14f), look.Trim);
            break;
        case Gear.Ears:
            f.Spike(head, new Vector3(-0.15f, top - 0.1f, 0), 0.04f, new Vector3(-0.34f, top + 0.02f, 0), look.Skin);
            f.Spike(head, new Vector3(0.15f, top - 0.1f, 0), 0.04f, new Vector3(0.34f, top + 0.02f, 0), look.Skin);
            break;
        case Gear.Horns:
            f.Spike(head, new Vector3(-0.1f, top, 0), 0.05f, new Vector3(-0.2f, top + 0.22f, 0.02f), Hex("F0E8D8"));
            f.Spike(head, new Vector3(0.1f, top, 0), 0.05f, new Vector3(0.2f, top + 0.22f, 0.02f), Hex("F0E8D8"));
            break;
    }
    // What the right hand holds, reaching forward from the fist.
    var hand = new Vector3(f.WorldRest(armR).X + 0.06f * w, 0.76f * h, 0.06f);
    // Shapes held in the right hand are bound to armR, so the attack clip swings them. A new
    // Weapon value without a case here would leave the hand empty, with no error.
    switch (look.Weapon)
    {
        case Weapon.Sword:
            f.Box(armR, hand + new Vector3(0, 0, 0.05f), new Vector3(0.05f, 0.05f, 0.14f), dark);
            f.Box(armR, hand + new Vector3(0, 0, 0.38f), new Vector3(0.05f, 0.03f, 0.5f), Hex("E0E4EC"));
            break;
        case Weapon.Axe:
            f.Box(armR, hand + new Vector3(0, 0, 0.25f), new Vector3(0.05f, 0.05f, 0.6f), Hex("7A4E2A"));
            f.Box(armR, hand + new Vector3(0, 0.08f, 0.5f), new Vector3(0.04f, 0.24f, 0.14f), Hex("C9CED8"));
            break;
        case Weapon.Staff:
            f.Box(armR, hand + new Vector3(0, 0.2f, 0), new Vector3(0.05f, 0.9f, 0.05f), Hex("7A4E2A"));
            f.Box(armR, hand + new Vector3(0, 0.7f, 0), new Vector3(0.12f, 0.12f, 0.12f), Hex("80E0FF"));
            break;
        case Weapon.Bow:
            // The bow belongs to armL, so it ignores the hand position above and does not follow
            // the attack swing of armR.
            f.Box(armL, new Vector3(f.WorldRest(armL).X - 0.06f * w, 0.8f * h, 0.12f), new Vector3(0.04f, 0.7f, 0.04f), Hex("8A5A2A"), taper: 0.6f);
            break;
        case Weapon.Daggers:
            f.Box(armR, hand + new Vector3(0, 0, 0.18f), new Vector3(0.03f, 0.03f, 0.24f), Hex("E0E4EC"));
            f.Box(armL, new Vector3(f.WorldRest(armL).X - 0.06f * w, 0.76f * h, 0.24f), new Vector3(0.03f, 0.03f, 0.24f), Hex("E0E4EC"));
            break;
        case Weapon.Club:
            f.Box(armR, hand + new Vector3(0, 0.1f, 0.22f), new Vector3(0.1f, 0.1f, 0.5f), Hex("6A4424"), taper: 1.4f);
            break;
    }
    // Centred 0.14 out from the shoulder at width 1, where the arm's outer side is at 0.13, so the
    // shield covers that side.
    if (look.Shield)
        f.Box(armL, new Vector3(f.WorldRest(armL).X - 0.14f * w, 0.86f * h, 0.05f), new Vector3(0.04f, 0.34f, 0.3f), look.Trim);

    // The first and last keys are equal, so the clip can repeat without a jump.
    var idle = new Clip("idle");
    foreach (var t in new[] { 0f, 0.5f, 1f })
    {
        // Subtracted below, so the hips sink by this much at mid-clip. Chest, head, arms and legs
        // hang from the hips and sink with them.
        var up = t == 0.5f ? 0.025f * h : 0f;
        idle.For(hips).Offsets[t] = new Vector3(0, -up, 0);
        idle.For(chest).Rotations[t] = Turn(Vector3.UnitX, t == 0.5f ? 3f : 0f);
        idle.For(armL).Rotations[t] = Turn(Vector3.UnitZ, t == 0.5f ? -8f : -3f);
        idle.For(armR).Rotations[t] = Turn(Vector3.UnitZ, t == 0.5f ? 8f : 3f);
    }
    f.Clips.Add(idle);

    // Wind-up until 0.15 s, strike at 0.3 s, back to the rest pose at 0.6 s. The arm hangs from
    // the chest and the chest, through the hips, from the root, so their movements add up: the
    // chest leans into the blow while the root moves 0.15 forward.
    var attack = new Clip("attack");
    attack.For(armR).Rotations[0f] = Quaternion.Identity;
    // A negative turn about X lifts the hanging arm forwards: −150° points it up and ahead, −60°
    // ahead and a little down. Keys are joined by the shorter way round, so steps must stay under
    // 180°.
    attack.For(armR).Rotations[0.15f] = Turn(Vector3.UnitX, -150f);
    attack.For(armR).Rotations[0.3f] = Turn(Vector3.UnitX, -60f);
    attack.For(armR).Rotations[0.6f] = Quaternion.Identity;
    attack.For(chest).Rotations[0f] = Quaternion.Identity;
    attack.For(chest).Rotations[0.15f] = Turn(new Vector3(0, 1, 0), 12f);
    attack.For(chest).Rotations[0.3f] = Turn(new Vector3(1, -0.5f, 0), 14f);
    attack.For(chest).Rotations[0.6f] = Quaternion.Identity;
    attack.For(root).Offsets[0f] = Vector3.Zero;
    attack.For(root).Offsets[0.3f] = new Vector3(0, 0, 0.15f);
    attack.For(root).Offsets[0.6f] = Vector3.Zero;
    f.Clips.Add(attack);

    // A short recoil: chest and root are furthest back at 0.08 s, the head follows at 0.1 s, and
    // all are at rest again by 0.3 s.
    var hit = new Clip("hit");
    hit.For(chest).Rotations[0f] = Quaternion.Identity;
    hit.For(chest).Rotations[0.08f] = Turn(Vector3.UnitX, -18f);
    hit.For(chest).Rotations[0.3f] = Quaternion.Identity;
    hit.For(head).Rotations[0f] = Quaternion.Identity;
    hit.For(head).Rotations[0.1f] = Turn(Vector3.UnitX, -15f);
    hit.For(head).Rotations[0.3f] = Quaternion.Identity;
    hit.For(root).Offsets[0f] = Vector3.Zero;
    hit.For(root).Offsets[0.08f] = new Vector3(0, 0, -0.12f);
    hit.For(root).Offsets[0.3f] = Vector3.Zero;
    f.Clips.Add(hit);

    // Down sideways (fallsTo 1: towards the file's -X, which the engine's mirrored view shows on the right), the body
    // resting on the ground about where it stood (the feet slide back by half its length as it tips, so a row of
    // fallen figures does not pile up or leave the field), arms down along it, and staying there.
    var death = new Clip("death");
    // The root lies at the feet, so turning it tips the whole figure about them. No later key
    // leads back to rest, so the clip ends with the figure lying down.
    death.For(root).Rotations[0f] = Quaternion.Identity;
    death.For(root).Rotations[0.25f] = Turn(Vector3.UnitZ, -fallsTo * 30f);
    death.For(root).Rotations[0.7f] = Turn(Vector3.UnitZ, -fallsTo * 90f);
    death.For(root).Offsets[0f] = Vector3.Zero;
    death.For(root).Offsets[0.25f] = new Vector3(-fallsTo * 0.2f * h, 0, 0);
    // At height 1 and fallsTo 1 the feet end at x = −0.7, and the head pivot, 1.22 along the body,
    // at 0.52. Slide and turn share their key times to stay in step.
    death.For(root).Offsets[0.7f] = new Vector3(-fallsTo * 0.7f * h, 0.14f * w, 0);
    death.For(head).Rotations[0f] = Quaternion.Identity;
    death.For(head).Rotations[0.8f] = Turn(Vector3.UnitX, 20f);
    death.For(armL).Rotations[0f] = Quaternion.Identity;
    death.For(armL).Rotations[0.8f] = Turn(Vector3.UnitZ, -10f);
    death.For(armR).Rotations[0f] = Quaternion.Identity;
    death.For(armR).Rotations[0.8f] = Turn(Vector3.UnitZ, 10f);
    f.Clips.Add(death);
    return f;
}

// A stone tower: a stepped base, a tapering shaft, a battlement and a crystal that floats above it.
static Figure Tower()
{
    var f = new Figure();
    // Summed up the chain, the pivots lie at 0 (root), 0.3 (shaft), 1.8 (crown) and 2.35
    // (crystal); shaft and crown pivot at the bottom and top of the shaft box.
    var root = f.AddBone("Root", -1, Vector3.Zero);
    var shaft = f.AddBone("Shaft", root, new Vector3(0, 0.3f, 0));
    var crown = f.AddBone("Crown", shaft, new Vector3(0, 1.5f, 0));
    var crystal = f.AddBone("Crystal", crown, new Vector3(0, 0.55f, 0));
    var stone = Hex("8E939E");
    var darkStone = Hex("6A6E78");
    var roof = Hex("A04030");
    f.Box(root, new Vector3(0, 0.15f, 0), new Vector3(1.15f, 0.3f, 1.15f), darkStone);
    f.Box(shaft, new Vector3(0, 1.05f, 0), new Vector3(0.85f, 1.5f, 0.85f), stone, taper: 0.82f);
    f.Box(shaft, new Vector3(0, 1.1f, 0.36f), new Vector3(0.16f, 0.28f, 0.04f), Hex("2A2A35"));
    f.Box(crown, new Vector3(0, 1.86f, 0), new Vector3(0.98f, 0.16f, 0.98f), darkStone);
    // The loops set six battlement blocks, at the corners and in the middle of the front and back;
    // the two boxes after them fill the left and right sides, leaving the centre open.
    foreach (var x in new[] { -0.36f, 0f, 0.36f })
    {
        foreach (var z in new[] { -0.36f, 0.36f })
            f.Box(crown, new Vector3(x, 2.02f, z), new Vector3(0.2f, 0.18f, 0.2f), stone);
    }
    f.Box(crown, new Vector3(-0.36f, 2.02f, 0), new Vector3(0.2f, 0.18f, 0.2f), stone);
    f.Box(crown, new Vector3(0.36f, 2.02f, 0), new Vector3(0.2f, 0.18f, 0.2f), stone);
    // The base lies at the Crystal bone's own height, 2.35, so turning and scaling happen about it
    // and do not shift the crystal.
    f.Spike(crystal, new Vector3(0, 2.35f, 0), 0.13f, new Vector3(0, 2.65f, 0), Hex("80E0FF"));
    f.Spike(crystal, new Vector3(0, 2.35f, 0), 0.13f, new Vector3(0, 2.25f, 0), Hex("50B0E0"));
    f.Spike(root, new Vector3(0.62f, 0.3f, 0.62f), 0.08f, new Vector3(0.62f, 0.55f, 0.62f), roof);
    f.Spike(root, new Vector3(-0.62f, 0.3f, 0.62f), 0.08f, new Vector3(-0.62f, 0.55f, 0.62f), roof);

    var idle = new Clip("idle");
    foreach (var t in new[] { 0f, 0.5f, 1f })
    {
        idle.For(crystal).Offsets[t] = new Vector3(0, t == 0.5f ? 0.08f : 0f, 0);
        // Half a turn per loop is enough: the crystal is square in plan and looks the same after
        // 180°. The middle key at 90° fixes the direction, since a single step of 180° would have
        // no shorter way.
        idle.For(crystal).Rotations[t] = Turn(new Vector3(0, 1, 0), t * 180f);
    }
    f.Clips.Add(idle);
    // Scales are factors, so the keys begin and end at One, not Zero. The crystal swells as the
    // crown dips, and dips with it as its child.
    var shoot = new Clip("shoot");
    shoot.For(crystal).Scales[0f] = Vector3.One;
    shoot.For(crystal).Scales[0.2f] = new Vector3(1.6f);
    shoot.For(crystal).Scales[0.5f] = Vector3.One;
    shoot.For(crown).Offsets[0f] = Vector3.Zero;
    shoot.For(crown).Offsets[0.2f] = new Vector3(0, -0.06f, 0);
    shoot.For(crown).Offsets[0.5f] = Vector3.Zero;
    f.Clips.Add(shoot);
    // The shaft rocks about its foot at 0.3, carrying crown and crystal, while the base on the
    // root stays still.
    var hit = new Clip("hit");
    hit.For(shaft).Rotations[0f] = Quaternion.Identity;
    hit.For(shaft).Rotations[0.1f] = Turn(Vector3.UnitZ, 4f);
    hit.For(shaft).Rotations[0.2f] = Turn(Vector3.UnitZ, -3f);
    hit.For(shaft).Rotations[0.3f] = Quaternion.Identity;
    f.Clips.Add(hit);
    var death = new Clip("death");
    death.For(shaft).Scales[0f] = Vector3.One;
    // The shaft shrinks towards its foot: 1.5 high becomes 0.525, which brings the crown's pivot
    // from 1.8 down to 0.825. Crown and crystal inherit the squash; the crystal has vanished by
    // 0.5 s, before the collapse ends.
    death.For(shaft).Scales[0.8f] = new Vector3(1.1f, 0.35f, 1.1f);
    death.For(crystal).Scales[0f] = Vector3.One;
    death.For(crystal).Scales[0.5f] = Vector3.Zero;
    death.For(crown).Rotations[0f] = Quaternion.Identity;
    death.For(crown).Rotations[0.8f] = Turn(Vector3.UnitZ, 25f);
    f.Clips.Add(death);
    return f;
}

/// <summary>
/// Selects a case of the headgear switch in Humanoid; a value added here needs a case there, or
/// nothing is put on the head.
/// </summary>
enum Gear
{
    Helmet,
    Hood,
    Hat,
    Crown,
    Band,
    Ears,
    Horns,
}

enum Weapon
{
    Sword,
    Bow,
    Staff,
    Axe,
    Daggers,
    Club,
}

/// <summary>
/// Body colours the tunic, legs and arms; Skin the head, hands and ears; Trim the shield and most
/// headgear and, darkened, the belt and boots. Height and Width are factors on the humanoid's
/// measures, with 1 as the plain size.
/// </summary>
sealed record Look(Vector4 Body, Vector4 Skin, Vector4 Trim, Gear Gear, Weapon Weapon, bool Shield, float Height, float Width);
