/*
 * Builds the scene with the engine, then copies its model, figure positions and live particles
 * into plain raylib calls, so two loops draw comparable content in one window. Line sets up the
 * scene, steps it until the particles settle, times both loops through MedianRounds, then measures
 * allocation in a separate pass. BareMeshes needs the window already open because it uploads to
 * the GPU, and Line must free what it returns before the stage goes. The engine side looks along
 * +Z and the bare side along -Z, so each Z is negated on the way across.
 */
using System.Globalization;
using System.Numerics;
using Hearth;
using Hearth.Content;
using Hearth.Desktop;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;
using Raylib_cs;
using HearthCamera = Hearth.Presentation.Camera;
using HearthModel = Hearth.Content.Model;

namespace Quillfort.Benchmarks;

/// <summary>
/// One window frame of a busy scene through the desktop backend: 2,000 nodes, 100 skinned sample heroes playing
/// their idle clip (posed, skinned and lit every frame), 20 looping emitters; against a bare loop that draws the same
/// meshes (uploaded once, at rest) and the same number of textured billboards through the window library. Prints the
/// bytes the whole warm frame allocates. Needs a display (run under a virtual one).
/// </summary>
static class SceneFrameFigure
{
    const int Nodes = 2000;
    const int Models = 100;
    const int Emitters = 20;
    const int Frames = 200;
    const int Rounds = 9;

    public static unsafe string Line()
    {
        var glb = File.ReadAllBytes(Path.Combine(RepositoryRoot(), "samples", "content", "Models", "Hero1.glb"));
        using var backend = new DesktopBackend(new DesktopOptions { Title = "Quillfort scene-frame bench", RedrawEveryFrame = true });
        var stage = new Stage(backend);
        var model = HearthModel.Decode("Hero1", "Hero1.glb", glb);
        var graph = new StateGraph("Figure", "", [new GraphState("Idle", new MotionClip("idle", 1f, loop: true), 1f)], [], new Dictionary<string, ParameterKind>());
        var eye = new SceneNode("Camera");
        eye.Placement.Position = new Vector3(0, 0, -10);
        var camera = eye.AddComponent<HearthCamera>();
        camera.IsMain = true;
        camera.Orthographic = true;
        camera.OrthographicSize = 8;
        // Counts nodes towards the total of 2,000, starting at 2 for the camera and the "Scenery"
        // holder. After 100 figures and 20 emitters it is 122, which leaves 1,878 props.
        var made = 2;
        var positions = new List<Vector3>();
        for (var i = 0; i < Models; i++)
        {
            var figure = new SceneNode($"Figure{i}");
            // A grid ten wide: figure 37 gets column 7 and row 3, so x 2.5, y -2.5, z 0.37. The
            // small Z step keeps overlapping figures at distinct depths.
            var at = new Vector3(-4.5f + (i % 10) * 1f, -7f + (i / 10) * 1.5f, i * 0.01f);
            figure.Placement.Position = at;
            positions.Add(at);
            figure.AddComponent<Animator>().Graph = graph;
            figure.AddComponent<SkinnedRenderer>().Model = model;
            // Staggers the start by i/100, so figure 25 starts at 0.25 and the figures do not all
            // share one pose.
            figure.GetComponent<Animator>()!.Play("Idle", i / (float)Models);
            made++;
        }
        var emitters = new List<ParticleEmitter>();
        for (var i = 0; i < Emitters; i++)
        {
            var node = new SceneNode($"Sparks{i}");
            node.Placement.Position = new Vector3(-4f + (i % 5) * 2f, -6f + (i / 5) * 3.5f, -1f);
            var emitter = node.AddComponent<ParticleEmitter>();
            emitter.RateOverTime = 60;
            emitter.StartLifetime = 0.8f;
            emitter.StartSpeed = 1.5f;
            emitter.StartSize = 0.25f;
            emitter.SimulateInWorldSpace = true;
            emitter.EndColour = new Colour(1, 0.3f, 0, 0);
            emitters.Add(emitter);
            made++;
        }
        // The rest of the 2,000 nodes: a plain tree of empty nodes the frame must not walk.
        var holder = new SceneNode("Scenery");
        for (var i = made; i < Nodes; i++)
            _ = new SceneNode($"Prop{i}", holder);

        // Two simulated seconds, well past the 0.8 second particle lifetime, so births and deaths
        // balance before anything is counted or timed.
        for (var i = 0; i < 120; i++)
            stage.Step(1 / 60f);
        var particles = emitters.Sum(e => e.ParticleCount);

        // The bare loop: the same meshes uploaded once, the same billboards, the same camera.
        var meshes = BareMeshes(model);
        var material = Raylib.LoadMaterialDefault();
        var dot = Raylib.LoadTextureFromImage(Raylib.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0)));
        // Mirrors the scene camera: Z is 10 instead of -10, and FovY, which raylib takes as the
        // full view height in orthographic mode, is twice the OrthographicSize of 8.
        var view = new Camera3D { Position = new Vector3(0, 0, 10), Target = Vector3.Zero, Up = new Vector3(0, 1, 0), FovY = 16, Projection = CameraProjection.Orthographic };
        // ToArray freezes the particles here; a lazy query would be re-run by the bare loop and
        // see emitters the timed steps had moved on.
        var sparks = emitters.SelectMany(e => e.Particles.Select(p => p.Position with { Z = -p.Position.Z })).ToArray();
        var tint = new Color(255, 178, 76, 153);
        try
        {
            var line = MedianRounds.TimeLine("scene-frame", Rounds,
                () =>
                {
                    for (var f = 0; f < Frames; f++)
                        stage.Step(1 / 60f);
                },
                () =>
                {
                    for (var f = 0; f < Frames; f++)
                    {
                        Raylib.BeginDrawing();
                        Raylib.ClearBackground(Color.DarkBlue);
                        Raylib.BeginMode3D(view);
                        foreach (var at in positions)
                        {
                            // CreateTranslation puts the offset in the last row, while raylib
                            // reads it from the last column, hence the transpose.
                            var place = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(at.X, at.Y, -at.Z));
                            foreach (var mesh in meshes)
                                Raylib.DrawMesh(mesh, material, place);
                        }
                        // Flushes anything still batched before the depth mask changes, since
                        // batched geometry is drawn with the state in force at the flush.
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.DisableDepthMask();
                        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                        foreach (var p in sparks)
                            Raylib.DrawBillboard(view, dot, p, 0.25f, tint);
                        // DrawBillboard only queues quads, so they are drawn here while additive
                        // blending is on and depth writes are off.
                        Rlgl.DrawRenderBatchActive();
                        Raylib.EndBlendMode();
                        Rlgl.EnableDepthMask();
                        Raylib.EndMode3D();
                        Raylib.EndDrawing();
                    }
                });
            // Steps the stage again after the timed rounds, so one-off work on returning to it
            // stays out of the allocation count.
            for (var i = 0; i < 60; i++)
                stage.Step(1 / 60f);
            // This counter only grows, whatever the collector frees, and covers the calling thread
            // alone; allocations on other threads are not in the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Frames; i++)
                stage.Step(1 / 60f);
            var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
            return string.Create(CultureInfo.InvariantCulture,
                $"{line}; {Nodes} nodes, {Models} skinned models ({model.VertexCount} vertices each), {Emitters} emitters ({particles} particles), {Frames} frames a round; a warm frame allocates {perFrame:F0} bytes");
        }
        finally
        {
            // Unloading needs the graphics context, so meshes and texture go before the stage; the
            // backend, held by the using declaration, is disposed last.
            foreach (var mesh in meshes)
                Raylib.UnloadMesh(mesh);
            Raylib.UnloadTexture(dot);
            stage.Dispose();
        }
    }

    static unsafe Mesh[] BareMeshes(HearthModel model)
    {
        var result = new Mesh[model.Parts.Count];
        for (var p = 0; p < model.Parts.Count; p++)
        {
            var part = model.Parts[p];
            var count = part.Positions.Length;
            var mesh = new Mesh(count, part.Indices.Length / 3)
            {
                Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
                Colors = (byte*)Raylib.MemAlloc((uint)(count * 4)),
                Indices = (ushort*)Raylib.MemAlloc((uint)(part.Indices.Length * sizeof(ushort))),
            };
            for (var i = 0; i < count; i++)
            {
                var v = part.Positions[i];
                mesh.Vertices[i * 3] = v.X;
                mesh.Vertices[i * 3 + 1] = v.Y;
                mesh.Vertices[i * 3 + 2] = -v.Z;
                // A part without colours counts as white. Channels scale to 200 rather than 255,
                // so 1 becomes 200 and 0.5 becomes 100; alpha is fixed at 255.
                var c = part.Colours?[i] ?? Vector4.One;
                mesh.Colors[i * 4] = (byte)(c.X * 200);
                mesh.Colors[i * 4 + 1] = (byte)(c.Y * 200);
                mesh.Colors[i * 4 + 2] = (byte)(c.Z * 200);
                mesh.Colors[i * 4 + 3] = 255;
            }
            for (var i = 0; i < part.Indices.Length; i++)
                mesh.Indices[i] = (ushort)part.Indices[i];
            // Upload writes the GPU ids into the struct, so it must come before the copy into the
            // array; false asks for static buffers.
            Raylib.UploadMesh(ref mesh, false);
            result[p] = mesh;
        }
        return result;
    }

    static string RepositoryRoot()
    {
        // Climbs from the build output to the folder holding Quillfort.slnx. If no parent has it,
        // dir ends as null and the working directory is used.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillfort.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}
