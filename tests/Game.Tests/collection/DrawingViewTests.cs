/*
 * Checks the drawing detail view: its commentary player, its back buttons and the box given to a
 * picture. Most tests open the pause menu on the drawings tab, call showDessin or activateDessin,
 * and advance time in steps of 0.02 seconds, so positions in a clip follow from the number of
 * steps. The expected clips come from the fixture, where drawing 0 is short, 1 has none and 2 is
 * long.
 */
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Shared;

namespace Game.Tests.collection;

[Collection(ProcessStateCollection.Name)]
public class DrawingViewTests
{
    /// <summary>
    /// The position is rounded to whole seconds before it is split, so 59.5 gives 01:00 and not
    /// 00:60. Halves go to the even number: 60.5 becomes 60, 61.5 becomes 62 and 2.5 becomes 2.
    /// Minutes are not capped at two digits.
    /// </summary>
    [Theory]
    [InlineData(5f, "00:05")]
    [InlineData(59.4f, "00:59")]
    [InlineData(59.5f, "01:00")]
    [InlineData(60.4f, "01:00")]
    [InlineData(60.5f, "01:00")]
    [InlineData(61.5f, "01:02")]
    [InlineData(2.5f, "00:02")]
    [InlineData(600f, "10:00")]
    [InlineData(6000f, "100:00")]
    public void The_time_label_of_the_commentary(float position, string label)
    {
        Assert.Equal(label, audioDessinPlayer.TimeLabel(position));
    }

    /// <summary>
    /// Both callers step the game before this, and Source must be set by then.
    /// </summary>
    private static (audioDessinPlayer Player, AudioSource Source) Player(CollectionFixture f)
    {
        var p = f.GM.audioPlayerDessin!.GetComponent<audioDessinPlayer>()!;
        return (p, p.Source!);
    }

    [Fact]
    public void A_drawing_without_a_commentary_hides_the_player_and_the_next_one_starts_from_the_beginning()
    {
        using var f = new CollectionFixture();
        f.GM.PauseMenu(1);
        f.GM.showDessin(2, true);
        f.Step(15);
        var (player, source) = Player(f);
        Assert.Same(f.Long, source.Clip);
        Assert.True(source.IsPlaying);
        // Fifteen steps of 0.02 make 0.3 seconds; the range allows for a few frames of delay at
        // the start.
        Assert.InRange(source.Time, 0.2f, 0.4f);
        // The source's volume is a fixed 0.75 times volumeClips, which is also 0.75 here; at 0.5
        // the product becomes 0.375.
        Assert.Equal(0.75f * 0.75f, source.Volume, 5);
        Assert.Equal("00:00", f.Obj("Temps").GetComponent<Text>()!.text);

        f.GM.showDessin(1, true);
        Assert.False(f.GM.audioPlayerDessin!.IsActiveSelf);
        // Drawing 1 has no clip, so the player is hidden and keeps the previous one.
        Assert.Same(f.Long, player.clip);

        f.GM.showDessin(0, true);
        Assert.True(f.GM.audioPlayerDessin.IsActiveSelf);
        f.Step();
        Assert.Same(f.Short, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.True(source.Time < 0.05f);
        Assert.True(f.Obj("Icone_Pause").IsActiveSelf);
        Assert.False(f.Obj("Icone_Play").IsActiveSelf);

        // A change of volume is heard on the next frame.
        f.GM.volumeClips = 0.5f;
        f.Step();
        Assert.Equal(0.75f * 0.5f, source.Volume, 5);
    }

    [Fact]
    public void Play_after_a_pause_resumes_there_and_after_the_end_starts_again()
    {
        using var f = new CollectionFixture();
        f.GM.PauseMenu(1);
        f.GM.showDessin(0, true);
        // Sixty steps bring the 3-second clip to about 1.2 seconds.
        f.Step(60);
        var (player, source) = Player(f);
        player.PlayPauseClip();
        float at = source.Time;
        f.Step(10);
        Assert.False(source.IsPlaying);
        Assert.Equal(at, source.Time);
        Assert.True(f.Obj("Icone_Play").IsActiveSelf);
        // The bar was last written in the frame before the pause.
        Assert.InRange(f.Obj("Slider_Position").GetComponent<Slider>()!.Value, (at - 0.05f) / f.Short.Length, at / f.Short.Length);

        f.Obj("Btn_PlayPause").GetComponent<Button>()!.Press();
        Assert.True(source.IsPlaying);
        Assert.Equal(at, source.Time);

        // Three more seconds from 1.2 run past the end. The source then stops with its time at the
        // full length, which is how the next press knows to start from 0 instead of resuming.
        f.Step(150);
        Assert.False(source.IsPlaying);
        Assert.Equal(f.Short.Length, source.Time);
        player.PlayPauseClip();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    /// <summary>
    /// Runs both ways into the view, from the catalogue and from the world. Each shows its own back
    /// button with the focus on it, and closing returns the focus to the drawing's entry.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_view_shows_one_back_button_and_gives_the_focus_back_to_the_entry(bool fromCatalogue)
    {
        using var f = new CollectionFixture(gamepad: true);
        f.GM.PauseMenu(1);
        f.Step();
        f.GM.isControllerMaster = true;
        f.GM.m_Dessins[1].isDiscovered = true;
        // The entry must be active to receive the focus when the view closes.
        f.GM.m_Dessins[1].btnDessin!.GetComponent<BtnDessin>()!.activateBtn();
        // A first opening lets the back buttons start (their focus frames find the hub at start).
        f.GM.showDessin(0, true);
        f.Step();
        f.GM.showDessin(0, false);
        f.Step();
        f.GM.hideDessin();
        f.Step();
        if (fromCatalogue) f.GM.showDessin(1, true);
        else f.GM.activateDessin(1);

        Assert.Equal(fromCatalogue, f.GM.btnDessinRetour!.IsActiveSelf);
        Assert.Equal(!fromCatalogue, f.GM.btnDessinRetourListe!.IsActiveSelf);
        var back = fromCatalogue ? f.GM.btnDessinRetour : f.GM.btnDessinRetourListe;
        Assert.Same(back, f.Events.SelectedObject);
        Assert.True(back.GetComponent<HoverSelectorShow>()!.Frame!.IsActiveSelf);

        f.GM.hideDessin();
        Assert.Equal(f.GM.m_Dessins[1].btnDessin!.Name, f.Events.SelectedObject?.Name);
        Assert.False(f.GM.detailViewDessin!.IsActiveSelf);
        Assert.False(f.GM.audioPlayerDessin!.IsActiveSelf);
    }

    [Fact]
    public void In_the_headset_the_view_selects_nothing()
    {
        using var f = new CollectionFixture(DeviceKind.Headset, gamepad: true);
        f.GM.PauseMenu(1);
        f.Step();
        // Clears whatever the menu selected, so any selection found at the end would come from the
        // view.
        f.Events.SetSelected(null);
        f.GM.showDessin(0, true);
        f.GM.hideDessin();
        Assert.Null(f.Events.SelectedObject);
    }

    /// <summary>
    /// Only a picture wider than high gets the landscape box; a square one counts as portrait.
    /// </summary>
    [Theory]
    [InlineData(1024, 512, 280f, 140f)]
    [InlineData(512, 512, 140f, 280f)]
    [InlineData(512, 1024, 140f, 280f)]
    public void A_picture_gets_a_landscape_or_portrait_box(int width, int height, float w, float h)
    {
        using var f = new CollectionFixture();
        var template = SceneObject.Create<RectTransform>("Image");
        // The sprite's rectangle is 10 by 10 in each case, so the texture's size must decide the
        // shape.
        template.AddComponent<Image>().sprite = Sprite.Create(new Texture2D(width, height), new RectF(0f, 0f, 10f, 10f), new Vector2(0.5f));
        template.AddComponent<fillImageAuto>();
        var image = f.Scene.Instantiate(template);
        Assert.Equal(new Vector2(w, h), ((RectTransform)image.Transform).Size);
        // Without a sprite there is nothing to measure, and the size set beforehand must survive.
        var empty = f.Scene.CreateObject<RectTransform>("Vide");
        ((RectTransform)empty.Transform).Size = new Vector2(7f, 9f);
        empty.AddComponent<Image>();
        empty.AddComponent<fillImageAuto>();
        f.Step();
        Assert.Equal(new Vector2(7f, 9f), ((RectTransform)empty.Transform).Size);
    }
}
