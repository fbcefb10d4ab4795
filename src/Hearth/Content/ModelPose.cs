using System.Numerics;

namespace Hearth.Content;

/// <summary>
/// A model posed at one moment of a clip: every node's placement in model space and the skinning matrix of every
/// joint. Made once per drawn model and filled again each frame without allocating.
/// </summary>
public sealed class ModelPose
{
    readonly Vector3[] translations;
    readonly Quaternion[] rotations;
    readonly Vector3[] scales;
    readonly Matrix4x4[] world;
    readonly Matrix4x4[] skin;
    readonly Matrix4x4[] placed;

    public ModelPose(Model model)
    {
        ArgumentNullException.ThrowIfNull(model);
        Model = model;
        var n = model.Nodes.Count;
        translations = new Vector3[n];
        rotations = new Quaternion[n];
        scales = new Vector3[n];
        world = new Matrix4x4[n];
        skin = new Matrix4x4[model.Joints.Count];
        placed = new Matrix4x4[model.Joints.Count];
        Sample(null, 0f);
    }

    public Model Model { get; }

    /// <summary>Each node's placement in model space, as of the last sample.</summary>
    public ReadOnlySpan<Matrix4x4> NodeMatrices => world;

    /// <summary>Each joint's skinning matrix (rest model space to posed model space), as of the last sample.</summary>
    public ReadOnlySpan<Matrix4x4> SkinMatrices => skin;

    /// <summary>Poses the model at a time of a clip (clamped to its keys), or at rest without one.</summary>
    public void Sample(ModelClip? clip, float time)
    {
        var nodes = Model.Nodes;
        for (var i = 0; i < nodes.Count; i++)
        {
            translations[i] = nodes[i].Translation;
            rotations[i] = nodes[i].Rotation;
            scales[i] = nodes[i].Scale;
        }
        if (clip is not null)
        {
            var channels = clip.Channels;
            for (var c = 0; c < channels.Count; c++)
                Apply(channels[c], float.IsFinite(time) ? time : 0f);
        }
        for (var i = 0; i < nodes.Count; i++)
        {
            var local = Matrix4x4.CreateScale(scales[i]) * Matrix4x4.CreateFromQuaternion(rotations[i]) * Matrix4x4.CreateTranslation(translations[i]);
            var parent = nodes[i].Parent;
            world[i] = parent >= 0 ? local * world[parent] : local;
        }
        var joints = Model.Joints;
        var inverse = Model.InverseBindMatrices;
        for (var j = 0; j < skin.Length; j++)
            skin[j] = inverse[j] * world[joints[j]];
    }

    void Apply(ModelChannel channel, float time)
    {
        var times = channel.Times;
        if (times.Length == 0)
            return;
        // The key at or before the time, and how far towards the next one it is.
        int k;
        float f;
        if (time <= times[0])
        {
            k = 0;
            f = 0f;
        }
        else if (time >= times[^1])
        {
            k = times.Length - 1;
            f = 0f;
        }
        else
        {
            k = Array.BinarySearch(times, time);
            if (k < 0)
                k = ~k - 1;
            var span = times[k + 1] - times[k];
            f = channel.Step || span <= 0f ? 0f : (time - times[k]) / span;
        }
        var v = channel.Values;
        var next = Math.Min(k + 1, times.Length - 1);
        switch (channel.Path)
        {
            case ModelChannelPath.Rotation:
                var a = new Quaternion(v[k * 4], v[k * 4 + 1], v[k * 4 + 2], v[k * 4 + 3]);
                var b = new Quaternion(v[next * 4], v[next * 4 + 1], v[next * 4 + 2], v[next * 4 + 3]);
                rotations[channel.Node] = Quaternion.Normalize(f == 0f ? a : Quaternion.Slerp(a, b, f));
                break;
            case ModelChannelPath.Translation:
                translations[channel.Node] = Vector3.Lerp(new Vector3(v[k * 3], v[k * 3 + 1], v[k * 3 + 2]), new Vector3(v[next * 3], v[next * 3 + 1], v[next * 3 + 2]), f);
                break;
            default:
                scales[channel.Node] = Vector3.Lerp(new Vector3(v[k * 3], v[k * 3 + 1], v[k * 3 + 2]), new Vector3(v[next * 3], v[next * 3 + 1], v[next * 3 + 2]), f);
                break;
        }
    }

    /// <summary>
    /// Moves a part's vertices and normals into the pose and on through <paramref name="transform"/> (model space to
    /// wherever the caller draws); the spans hold one entry per vertex of the part.
    /// </summary>
    public void Deform(ModelPart part, in Matrix4x4 transform, Span<Vector3> positions, Span<Vector3> normals)
    {
        ArgumentNullException.ThrowIfNull(part);
        var count = part.Positions.Length;
        if (positions.Length < count || normals.Length < count)
            throw new ArgumentException("The spans are shorter than the part");
        var rest = part.Positions;
        var restNormals = part.Normals;
        if (!part.Skinned)
        {
            var m = world[part.Node] * transform;
            for (var i = 0; i < count; i++)
            {
                positions[i] = Vector3.Transform(rest[i], m);
                normals[i] = SafeNormal(Vector3.TransformNormal(restNormals[i], m));
            }
            return;
        }
        // Each joint's matrix on through the caller's transform, once, so a vertex takes one product per joint.
        for (var j = 0; j < skin.Length; j++)
            placed[j] = skin[j] * transform;
        var slots = part.JointSlots;
        var weights = part.Weights;
        for (var i = 0; i < count; i++)
        {
            var first = slots[i * 4];
            if (weights[i * 4] == 1f && (uint)first < (uint)placed.Length)
            {
                // Held by one joint alone, as low-poly figures mostly are.
                ref readonly var only = ref placed[first];
                positions[i] = Vector3.Transform(rest[i], only);
                normals[i] = SafeNormal(Vector3.TransformNormal(restNormals[i], only));
                continue;
            }
            var p = Vector3.Zero;
            var n = Vector3.Zero;
            for (var s = 0; s < 4; s++)
            {
                var w = weights[i * 4 + s];
                if (w == 0f)
                    continue;
                var joint = slots[i * 4 + s];
                if ((uint)joint >= (uint)placed.Length)
                    continue;
                ref readonly var m = ref placed[joint];
                p += Vector3.Transform(rest[i], m) * w;
                n += Vector3.TransformNormal(restNormals[i], m) * w;
            }
            positions[i] = p;
            normals[i] = SafeNormal(n);
        }
    }

    static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : new Vector3(0, 1, 0);
}
