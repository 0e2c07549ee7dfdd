using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.FirstPerson;
using Game;
using Scenes.GameWorld;

namespace Bench.Game;

/// <summary>
/// Steady play in the game scene with the player standing where the atmosphere works hardest: at the spring
/// (its sound ducking the ambience and its fog zone blending every frame), inside the cloud (its fog, its wind
/// and the pale tree fading) and in front of the portal (its frames playing). One operation is one frame.
/// </summary>
[MemoryDiagnoser]
public class AtmospherePlayBench
{
    public enum Place { Spring, Cloud, Portal }

    [Params(1, 10)]
    public int Scale;

    [Params(Place.Spring, Place.Cloud, Place.Portal)]
    public Place At;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_host, var gm) = PlayingEstate.Start(Scale);

        var (centre, offset) = At switch
        {
            Place.Spring => (GameSceneBuilder.SpringPosition, new Vector3(-6f, 0f, 0f)),
            Place.Cloud => (GameSceneBuilder.CloudPosition, new Vector3(-2f, 0f, 0f)),
            _ => (GameSceneBuilder.PortalPosition, Vector3.Normalize(GameSceneBuilder.StartPosition - GameSceneBuilder.PortalPosition) * 8f),
        };
        var p = centre + offset;
        var body = _host.Scene!.FindFirst<FirstPersonMover>()!.Transform;
        body.Position = p with { Y = GameSceneBuilder.Height(p.X, p.Z) + 0.1f };
        _host.Step(300, 1f / 60f);
        if (At == Place.Spring && gm.volumeAmbiantMaster > 0.9f)
            throw new InvalidOperationException("The spring does not reach the player: nothing of it is measured.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);
}
