using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Media;
using Game;
using Scenes.GameWorld;

namespace Bench.Game;

/// <summary>
/// A frame of the game scene at "Le Guetteur", headless, in three states: the player standing at the scene's
/// viewpoint; held there by the scene's action with its clip stopped (paused, collider off, the gaze turn
/// running); and the watcher's scene playing over and over (its clip with the gull's curves and its events, the
/// glide and the gaze turn, the gull's cry through a one-shot source, the fades). Playing against held is what
/// the scene's clip adds; held against standing is what taking control changes in the rest of the frame.
/// </summary>
[MemoryDiagnoser]
public class CinematicPlayBench
{
    public enum State { Standing, Held, Playing }

    [Params(State.Standing, State.Held, State.Playing)]
    public State Scene;

    private bool Playing => Scene == State.Playing;

    private HeadlessHost _host = null!;
    private ClipPlayer _clips = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_host, var gm) = PlayingEstate.Start();

        var body = gm.GetComponent<MiniMap>()!.player!;
        var work = gm.m_Sculptures.First(s => s.name == "Le Guetteur").sculpture!.Transform;
        var scene = work.Find("Cinematique")!;
        _clips = scene.Object.GetComponent<ClipPlayer>()!;
        var viewpoint = scene.Find("PointDeVue")!.Position;
        body.SetPositionAndRotation(viewpoint + new Vector3(0f, 0.05f, 0f), Rotations.Yaw(-90f));
        _host.Step(120, 1f / 60f);
        if (Scene == State.Held)
        {
            var controller = scene.Object.GetComponent<CinematiqueController>()!;
            controller.Action(0);
            _host.Step(600, 1f / 60f);
        }
        if (Playing)
        {
            // Walked in from the viewpoint: the scene plays once through before measuring.
            body.Position = work.Position + new Vector3(-2f, 0.3f, 0f);
            if (!_host.StepUntil(() => _clips.IsPlaying(), 30, 1f / 60f))
                throw new InvalidOperationException("The watcher's scene did not start.");
            for (int i = 0; i < 600; i++) Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        // The scene starts again as soon as it ends, so that every measured frame is one of it.
        if (Playing && !_clips.IsPlaying()) _clips.Play("guetteur");
        _host.Step(1f / 60f);
    }
}
