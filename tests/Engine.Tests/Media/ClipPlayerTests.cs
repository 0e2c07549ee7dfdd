/*
 * Checks ClipPlayer, which advances named animation clips, writes their curves into objects and
 * components, and calls event methods on components by name. Setup builds a small hierarchy with a
 * player and a Receiver on its root, and the tests then play clips and step the host. Clip time
 * follows scaled game time and a single frame is capped at a third of a second, so longer
 * stretches are split over several steps. Curves and events find their targets by strings, which
 * therefore must match the member and object names used here.
 */
using System.Numerics;
using Engine.Media;
using Engine.Rendering;

namespace Engine.Tests.Media;

public class ClipPlayerTests
{
    /// <summary>
    /// Target for both events and curves. Clips refer to these members by name, as in "speed",
    /// "tint.g" or "Num", so renaming one breaks its binding without a compile error. Alpha is a
    /// property and the others are fields, so both kinds get covered.
    /// </summary>
    public sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public float speed;
        public bool flag;
        public Color tint = Color.White;
        public float Alpha { get; set; } = 1f;

        public void Ping() => Calls.Add("Ping");
        public void Num(int i) => Calls.Add("Num" + i);
        /// <summary>
        /// The invariant culture keeps the recorded text "Val1.5" on machines that write decimals
        /// with a comma.
        /// </summary>
        public void Val(float f) => Calls.Add("Val" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Text(string s) => Calls.Add("Text" + s);
    }

    /// <summary>
    /// Has a Ping of its own beside the one on Receiver, so one event can be seen to reach two
    /// components on the same object.
    /// </summary>
    public sealed class SecondReceiver : Component
    {
        public int Pings;
        public void Ping() => Pings++;
    }

    /// <summary>
    /// Builds animated/child/leaf, with the renderer on the leaf, so relative paths of different
    /// depth can be bound. The caller must dispose the returned host.
    /// </summary>
    private static (HeadlessHost, ClipPlayer, Receiver) Setup(params AnimationClip[] clips)
    {
        var host = new HeadlessHost();
        ClipPlayer player = null!;
        Receiver rec = null!;
        host.Load(s =>
        {
            var o = s.CreateObject("animated");
            var child = s.CreateObject("child", o.Transform);
            s.CreateObject("leaf", child.Transform).AddComponent<MeshRenderer>();
            player = o.AddComponent<ClipPlayer>();
            player.Clips.AddRange(clips);
            rec = o.AddComponent<Receiver>();
        });
        // A zero-length frame gets the scene running without moving any clip time, so tests count
        // from 0.
        host.Step(0f);
        return (host, player, rec);
    }

    [Fact]
    public void Events_fire_once_per_crossing_in_time_order_every_cycle_and_never_while_time_is_stopped()
    {
        // The events are added out of time order on purpose; the calls below must come in order of
        // time.
        var clip = new AnimationClip("loop", 1f, ClipWrapMode.Loop)
            .Add(AnimationEvent.Call(0.5f, "Num", 2))
            .Add(AnimationEvent.Call(0f, "Ping"))
            .Add(AnimationEvent.Call(0.25f, "Num", 1))
            .Add(AnimationEvent.Call(1f, "Text", "end"));
        var (host, player, rec) = Setup(clip);
        using var _ = host;

        // With time stopped, even the event at time 0 must wait for the first update that moves
        // the clip.
        host.Runtime.Time.Scale = 0f;
        player.Play("loop");
        host.Step(5, 0.1f);
        Assert.Empty(rec.Calls);

        host.Runtime.Time.Scale = 1f;
        host.Step(0.3f); // (0, 0.3] plus the event at 0 on the first moving update
        Assert.Equal(new[] { "Ping", "Num1" }, rec.Calls);
        host.Step(0.3f); // (0.3, 0.6]
        Assert.Equal(new[] { "Ping", "Num1", "Num2" }, rec.Calls);
        rec.Calls.Clear();
        host.Step(0.3f); // (0.6, 0.9]: nothing
        Assert.Empty(rec.Calls);
        // 0.9 + 0.3 = 1.2 wraps to 0.2. The event at the very end fires before the one at 0 of the
        // next cycle, and neither is lost or repeated at the seam.
        host.Step(0.3f); // (0.9, 1] then the next cycle's [0, 0.2]
        Assert.Equal(new[] { "Textend", "Ping" }, rec.Calls);
        rec.Calls.Clear();
        // One long frame (capped at a third of a second) after a cycle start covers the next events once each.
        host.Step(0.1f);
        // The two steps run from 0.2 to 0.3 and on to 0.6, crossing 0.25 and 0.5 once each.
        host.Step(0.3f);
        Assert.Equal(new[] { "Num1", "Num2" }, rec.Calls);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Events_go_to_every_component_with_a_matching_method_and_an_unmatched_one_is_logged_once_at_the_first_play()
    {
        // Two events have no receiver: "Num" exists but takes an int, not a string, and "Missing"
        // exists nowhere. The argument type is part of the match.
        var clip = new AnimationClip("c", 1f)
            .Add("", "localPosition.x", Curve.Linear(0, 0, 1, 10))
            .Add(AnimationEvent.Call(0.1f, "Ping"))
            .Add(AnimationEvent.Call(0.2f, "Val", 1.5f))
            .Add(AnimationEvent.Call(0.3f, "Num", "wrong kind"))
            .Add(AnimationEvent.Call(0.4f, "Missing"));
        var (host, player, rec) = Setup(clip);
        using var _ = host;
        var second = player.Object.AddComponent<SecondReceiver>();
        player.Play("c");
        host.Step();
        // Copied into a list, so that later log entries cannot change what is being checked.
        var errors = host.Errors.ToList();
        Assert.Equal(2, errors.Count); // both reported when the clip starts, before either event's time
        Assert.Contains("Num", errors[0]);
        Assert.Contains("Missing", errors[1]);
        // 25 * 0.05 = 1.25 seconds, enough to run the 1-second clip to its end.
        host.Step(25, 0.05f);
        Assert.Equal(new[] { "Ping", "Val1.5" }, rec.Calls);
        Assert.Equal(1, second.Pings);

        // Played again (and again): the events reach their receivers each time, the missing ones say nothing more,
        // the curves still move; a receiver destroyed in between is skipped.
        Runtime.DestroyComponent(second);
        // Each replay adds one Ping and one Val, so the two calls so far grow to 2 + 2 * 2 = 6,
        // while the error count stays at 2.
        for (int play = 0; play < 2; play++)
        {
            Assert.True(player.Play("c"));
            host.Step(25, 0.05f);
        }
        Assert.Equal(6, rec.Calls.Count);
        // The destroyed component keeps its old count, so the replays did not call into it.
        Assert.Equal(1, second.Pings);
        Assert.Equal(10f, player.Transform.LocalPosition.X, 4);
        Assert.Equal(2, host.Errors.Count());
    }

    [Fact]
    public void Play_keeps_the_time_of_a_playing_clip_restarts_an_ended_one_and_stops_the_others()
    {
        var a = new AnimationClip("a", 1f).Add("", "localPosition.x", Curve.Linear(0, 0, 1, 10));
        var b = new AnimationClip("b", 2f);
        var (host, player, _) = Setup(a, b);
        using var _h = host;

        Assert.True(player.Play("a"));
        host.Step(0.25f);
        // Playing the clip that is already running does not restart it: 0.25 + 0.25 = 0.5, and the
        // curve from 0 to 10 reads 5.
        Assert.True(player.Play("a"));
        host.Step(0.25f);
        Assert.Equal(0.5f, player.CurrentTime, 4);
        Assert.Equal(5f, player.Transform.LocalPosition.X, 3);

        // Two steps because of the frame cap. They reach 1.1, past the end, and the position must
        // still be exactly the curve's last value, 10, and not the one from the frame before.
        host.Step(0.3f);
        host.Step(0.3f); // ends: last frame sampled, then stopped with its value kept
        Assert.False(player.IsPlaying());
        Assert.Equal(10f, player.Transform.LocalPosition.X, 4);
        player.Play("a");
        Assert.True(player.IsPlaying("a"));
        Assert.Equal(0f, player.CurrentTime);

        Assert.True(player.Play("b"));
        Assert.False(player.IsPlaying("a"));
        Assert.True(player.IsPlaying("b"));
        Assert.True(player.IsPlaying());
        // An unknown name returns false and leaves the running clip alone, so a failed Play must
        // not stop anything first.
        Assert.False(player.Play("nope"));
        Assert.True(player.IsPlaying("b"));
        Assert.Equal(2f, player.Length("b"));
        Assert.Equal(0f, player.Length("nope"));

        // "" and Play() take the default clip (the first one unless set).
        player.Stop();
        Assert.True(player.Play(""));
        Assert.True(player.IsPlaying("a"));
        // An explicit default takes precedence over the first clip in the list.
        player.DefaultClip = b;
        player.Stop();
        player.Play();
        Assert.True(player.IsPlaying("b"));
    }

    [Fact]
    public void Clamp_forever_holds_the_last_frame_and_keeps_playing()
    {
        var clip = new AnimationClip("hold", 0.5f, ClipWrapMode.ClampForever).Add("", "localScale.y", Curve.Linear(0, 1, 0.5f, 3));
        var (host, player, _) = Setup(clip);
        using var _h = host;
        player.Play("hold");
        // 20 * 0.1 = 2 seconds, four times the clip's length. The value holds at 3 and the clip
        // still counts as playing, unlike the default wrap mode, which stops at the end.
        host.Step(20, 0.1f);
        Assert.True(player.IsPlaying("hold"));
        Assert.Equal(3f, player.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void Curves_drive_transforms_activation_materials_and_component_members_on_relative_paths()
    {
        // Paths are relative to the player's object, with "" meaning that object itself. Curves
        // without a component type go to the transform or the active flag; the others name the
        // type that holds the member. The "ghost" path matches no object, and the other curves
        // must work regardless.
        var clip = new AnimationClip("all", 1f)
            .Add("child", "localPosition.y", Curve.Linear(0, 0, 1, 2))
            .Add("child", "localEulerAngles.y", Curve.Linear(0, 0, 1, 90))
            .Add("child", "active", Curve.Linear(0, 1, 1, 0))
            .Add("child/leaf", "material._Color.a", Curve.Linear(0, 1, 1, 0), typeof(MeshRenderer))
            .Add("child/leaf", "material._Glow", Curve.Linear(0, 0, 1, 4), typeof(MeshRenderer))
            .Add("", "speed", Curve.Linear(0, 0, 1, 8), typeof(Receiver))
            .Add("", "flag", Curve.Linear(0, 0, 1, 1), typeof(Receiver))
            .Add("", "tint.g", Curve.Linear(0, 1, 1, 0), typeof(Receiver))
            .Add("", "Alpha", Curve.Linear(0, 1, 1, 0), typeof(Receiver))
            .Add("ghost", "localPosition.x", Curve.Constant(1));
        var (host, player, rec) = Setup(clip);
        using var _h = host;
        var child = player.Transform.GetChild(0);
        var leaf = child.GetChild(0).Object.GetComponent<MeshRenderer>()!;
        player.Play("all");
        // A quarter of the way in: 2 * 0.25 = 0.5, 90 * 0.25 = 22.5, and the falling curves read
        // 0.75. The boolean targets switch at one half, so active at 0.75 is still true and flag
        // at 0.25 still false.
        host.Step(0.25f);
        Assert.Equal(0.5f, child.LocalPosition.Y, 4);
        Assert.Equal(22.5f, child.LocalEulerAngles.Y, 2);
        Assert.True(child.Object.IsActiveSelf);
        Assert.Equal(0.75f, leaf.Material.Color.A, 4);
        Assert.Equal(1f, leaf.Material.GetFloat("_Glow"), 4);
        Assert.Equal(2f, rec.speed, 4);
        Assert.False(rec.flag);
        Assert.Equal(0.75f, rec.tint.G, 4);
        // Only the green channel has a curve, so the write must keep the rest of the color.
        Assert.Equal(1f, rec.tint.R);
        Assert.Equal(0.75f, rec.Alpha, 4);
        // Reaches 0.85 in two steps because of the frame cap. The flag curve now reads 0.85 and
        // the active curve 0.15, so both have crossed one half.
        host.Step(0.3f);
        host.Step(0.3f); // past 0.5: the flag and the activation switch
        Assert.True(rec.flag);
        Assert.False(child.Object.IsActiveSelf);
        // The missing path was reported once, when the clip was bound.
        Assert.Single(host.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("ghost"));
    }

    [Fact]
    public void Curves_fade_interface_graphics_and_canvas_groups()
    {
        // The color curve names Graphic while the panel carries an Image, so the component has to
        // be found through its base type.
        var clip = new AnimationClip("fade", 1f)
            .Add("panel", "alpha", Curve.Linear(0, 0, 1, 1), typeof(Engine.UI.CanvasGroup))
            .Add("panel", "color.a", Curve.Linear(0, 1, 1, 0), typeof(Engine.UI.Graphic));
        var host = new HeadlessHost();
        using var _h = host;
        ClipPlayer player = null!;
        host.Load(s =>
        {
            var menu = s.CreateObject<Engine.UI.RectTransform>("menu");
            var panel = s.CreateObject<Engine.UI.RectTransform>("panel", menu.Transform);
            panel.AddComponent<Engine.UI.CanvasGroup>();
            panel.AddComponent<Engine.UI.Image>();
            player = menu.AddComponent<ClipPlayer>();
            player.Clips.Add(clip);
        });
        host.Step(0f);
        player.Play("fade");
        host.Step(0.25f);
        var panelObj = player.Transform.GetChild(0).Object;
        Assert.Equal(0.25f, panelObj.GetComponent<Engine.UI.CanvasGroup>()!.alpha, 4);
        Assert.Equal(0.75f, panelObj.GetComponent<Engine.UI.Image>()!.color.A, 4);
        // Warnings and errors would show a curve that failed to bind, so nothing above Info level
        // may be logged.
        Assert.DoesNotContain(host.Log, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Clips_do_not_advance_while_time_is_stopped_or_while_the_player_is_disabled()
    {
        var clip = new AnimationClip("c", 1f).Add("", "localPosition.z", Curve.Linear(0, 0, 1, 1));
        var (host, player, _) = Setup(clip);
        using var _h = host;
        player.Play("c");
        host.Step(0.1f);
        host.Runtime.Time.Scale = 0f;
        // A full second of frames passes with a time scale of 0, and the clip must stay at 0.1.
        host.Step(10, 0.1f);
        Assert.Equal(0.1f, player.CurrentTime, 4);
        host.Runtime.Time.Scale = 1f;
        // Disabling a player freezes its clip and enabling resumes it at 0.1, in contrast to an
        // AudioSource, which rewinds when disabled.
        player.Enabled = false;
        host.Step(3, 0.1f);
        Assert.Equal(0.1f, player.CurrentTime, 4);
        player.Enabled = true;
        host.Step(0.1f);
        Assert.Equal(0.2f, player.CurrentTime, 4);
        Assert.Equal(0.2f, player.Transform.LocalPosition.Z, 4);
    }

    [Fact]
    public void A_receiver_that_plays_another_clip_ends_the_rest_of_the_frame_for_the_old_one()
    {
        var next = new AnimationClip("next", 1f);
        // Both events lie inside the single 0.3-second step below. "Switch" at 0.1 starts another
        // clip, so "Ping" at 0.2 belongs to a clip that is no longer playing and must be dropped.
        var first = new AnimationClip("first", 1f)
            .Add(AnimationEvent.Call(0.1f, "Switch"))
            .Add(AnimationEvent.Call(0.2f, "Ping"));
        var host = new HeadlessHost();
        using var _h = host;
        Switcher sw = null!;
        host.Load(s =>
        {
            var o = s.CreateObject("o");
            var p = o.AddComponent<ClipPlayer>();
            p.Clips.Add(first);
            p.Clips.Add(next);
            sw = o.AddComponent<Switcher>();
        });
        host.Step(0f);
        var player = sw.GetComponent<ClipPlayer>()!;
        player.Play("first");
        host.Step(0.3f);
        Assert.True(player.IsPlaying("next"));
        Assert.Equal(0, sw.Pings);
    }

    /// <summary>
    /// Calls Play from inside an event, so the player has to cope with its current clip changing
    /// while it is still delivering that frame's events.
    /// </summary>
    public sealed class Switcher : Component
    {
        public int Pings;
        public void Switch() => GetComponent<ClipPlayer>()!.Play("next");
        public void Ping() => Pings++;
    }

    [Fact]
    public void A_copied_player_plays_on_its_own_copy()
    {
        var clip = new AnimationClip("c", 1f).Add("", "localPosition.x", Curve.Linear(0, 0, 1, 1));
        var (host, player, _) = Setup(clip);
        using var _h = host;
        // The copy has to bind curves to its own transform. A binding carried over from the source
        // object would move the original instead.
        var copy = host.Scene!.Instantiate(player.Object).GetComponent<ClipPlayer>()!;
        copy.Play("c");
        host.Step(2, 0.25f);
        Assert.Equal(0.5f, copy.Transform.LocalPosition.X, 4);
        // The original was never played and must stay where it was while the copy moves to 2 *
        // 0.25 = 0.5.
        Assert.Equal(Vector3.Zero, player.Transform.LocalPosition);
    }
}
