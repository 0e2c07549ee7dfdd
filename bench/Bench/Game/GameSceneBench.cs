using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.FirstPerson;
using Engine.Input;
using Game;
using Scenes.GameWorld;

namespace Bench.Game;

/// <summary>
/// The game scene's start-up, headless: one operation is the whole sequence from the load to the end of
/// start-up (game time stopped until its last second), with the demo estate and with a heavy one.
/// </summary>
[MemoryDiagnoser]
public class GameStartUpBench
{
    /// <summary>1: the demo estate; 10: a heavy one with 6,500 trees, 50 sculptures and 120 drawings.</summary>
    [Params(1, 10)]
    public int Scale;

    /// <summary>Frames of the last start-up (divide the mean by it for the mean frame).</summary>
    public static int Frames;

    [Benchmark]
    public int StartUp()
    {
        GameSession.saveSlot = 0;
        using var host = new HeadlessHost();
        int scale = Scale;
        host.Register(1, s => GameSceneBuilder.Build(s, scale == 1 ? 1 : 100, scale), "Jeu");
        host.Load(1);
        var gm = host.Scene!.FindFirst<GameManager>()!;
        int frames = 0;
        // Steps 0 to 16: the frames that build the scene (the one-second wait after them only counts down).
        while (gm.lastSteps < 50f && frames < 2000) { host.Step(0.02f); frames++; }
        Frames = frames;
        return frames;
    }
}

/// <summary>
/// Steady play in the game scene: the player walks laps of a square on open ground by the shore, clear of the
/// meadow's trees at both scales, steering with the mouse as a player would, while the pointing ray, the map and
/// the soundscape run as in play. The set-up fails when the player does not get round, so a blocked walk is never
/// measured as play.
/// </summary>
[MemoryDiagnoser]
public class GameScenePlayBench
{
    [Params(1, 10)]
    public int Scale;

    /// <summary>The corners of one lap (x, z), 64 m: about 16 s at walking speed.</summary>
    private static readonly Vector2[] Route = [new(56f, 52f), new(56f, 36f), new(72f, 36f), new(72f, 52f)];
    /// <summary>Metres from a corner at which the walk turns for the next one.</summary>
    private const float Reached = 1.5f;
    /// <summary>Degrees the player turns at most in one frame.</summary>
    private const float MaxTurn = 4f;
    /// <summary>Frames walked in the set-up: more than a lap, so what the route first passes is behind.</summary>
    private const int WarmUpFrames = 1200;

    private HeadlessHost _host = null!;
    private ScriptedInput _input = null!;
    private Transform _body = null!;
    private float _pixelsPerDegree;
    private int _corner;

    [GlobalSetup]
    public void Setup()
    {
        (_host, var gm) = PlayingEstate.Start(Scale);
        var mover = _host.Scene!.FindFirst<FirstPersonMover>()!;
        var inputs = mover.GetComponent<FirstPersonInputs>()!;
        _body = mover.Transform;
        _pixelsPerDegree = 1f / (inputs.mouseLookScale * mover.RotationSpeed);
        _input = _host.Input();
        _input.Press(Key.W);

        float walked = 0f;
        var last = Flat(_body.Position);
        for (int i = 0; i < WarmUpFrames; i++)
        {
            Frame();
            var now = Flat(_body.Position);
            walked += Vector2.Distance(last, now);
            last = now;
        }
        float expected = mover.MoveSpeed * WarmUpFrames / 60f;
        if (walked < 0.8f * expected || !NearRoute(last))
            throw new InvalidOperationException(
                $"The player walked {walked:0.#} m of {expected:0.#} m in {WarmUpFrames} frames and stands at {last}: the route is blocked.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        Steer();
        _host.Step(1f / 60f);
    }

    /// <summary>Turns toward the corner ahead, and aims at the next one once it is reached.</summary>
    private void Steer()
    {
        var at = Flat(_body.Position);
        if (Vector2.Distance(at, Route[_corner]) < Reached) _corner = (_corner + 1) % Route.Length;
        var to = Route[_corner] - at;
        var forward = _body.Forward;
        // Yaw is measured from +z toward +x, the way the body turns for a positive look.
        float error = (MathF.Atan2(to.X, to.Y) - MathF.Atan2(forward.X, forward.Z)) * (180f / MathF.PI);
        error -= 360f * MathF.Round(error / 360f);
        float turn = Math.Clamp(error, -MaxTurn, MaxTurn);
        if (turn != 0f) _input.MouseDelta(new Vector2(turn * _pixelsPerDegree, 0f));
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static bool NearRoute(Vector2 p) => p.X > 52f && p.X < 76f && p.Y > 32f && p.Y < 56f;
}
