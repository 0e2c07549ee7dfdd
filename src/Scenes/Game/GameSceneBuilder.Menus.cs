using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;
using Game;
using Scenes.Content;

namespace Scenes.GameWorld;

/// <summary>The screen canvases: the loader, the notices with the pointed-tree label, and the pause menu.</summary>
public static partial class GameSceneBuilder
{
    private static void BuildLoader(Scene scene, GameManager gm)
    {
        var canvasObj = scene.CreateObject<RectTransform>("Canvas_Loader");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = 100;
        // The vignette image is outside the loader: it stays the screen fader after the loader is gone.
        var vignette = UiBuilder.Fill(scene, "ImageVignette", canvasObj.Transform);
        var image = UiBuilder.Image(vignette, new Color(0f, 0f, 0f, 1f), raycastTarget: false);
        var loader = UiBuilder.Fill(scene, "Loader", canvasObj.Transform);
        // The bar and its word, laid out for 1280 × 720 at the foot of the window, and scaled with it.
        var foot = UiBuilder.Rect(scene, "Pied", loader.Transform, Vector2.Zero, new Vector2(700f, 90f));
        var footRect = (RectTransform)foot.Transform;
        footRect.AnchorMin = footRect.AnchorMax = footRect.Pivot = new Vector2(0.5f, 0f);
        footRect.AnchoredPosition = new Vector2(0f, 76f);
        foot.AddComponent<FitToParent>();
        UiBuilder.Bar(scene, "Barre", foot.Transform, new Vector2(0f, -21f), new Vector2(700f, 24f), 0f, 100f, new Color(0.93f, 0.91f, 0.84f), interactable: false);
        UiBuilder.Text(scene, "Texte", foot.Transform, "Chargement...", new Vector2(0f, 19f), new Vector2(700f, 40f), 26f);
        gm.canvasLoader = canvas;
        gm.loader = loader;
        gm.imageVignette = image;
        gm.tunellingVignette = new Material(ShaderKind.Unlit, "M_VignetteTunnel") { Color = new Color(0f, 0f, 0f, 1f) };
    }

    private static void BuildNotices(Scene scene, GameManager gm)
    {
        var canvasObj = scene.CreateObject<RectTransform>("Canvas_Nota");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        // Laid out for 1280 × 720, fitted inside any window (the sculpture notice is wide).
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.mode = CanvasScaleMode.FitInScreen;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        var content = UiBuilder.Fill(scene, "Contenu", canvasObj.Transform);
        // The crosshair is child 0 of child 0: the headset hides it.
        UiBuilder.Image(UiBuilder.Rect(scene, "Reticule", content.Transform, Vector2.Zero, new Vector2(18f, 18f)), new Color(1f, 1f, 1f, 0.8f), Pictures.Ring(), raycastTarget: false);
        var zoom = UiBuilder.Rect(scene, "Zoom_Arbre", content.Transform, new Vector2(0f, -120f), new Vector2(320f, 70f));
        UiBuilder.Image(zoom, UiBuilder.Panel, raycastTarget: false);
        var known = UiBuilder.Text(scene, "Connu", zoom.Transform, "✓", new Vector2(-130f, 0f), new Vector2(40f, 40f), 28f);
        var fresh = UiBuilder.Text(scene, "Nouveau", zoom.Transform, "!", new Vector2(-130f, 0f), new Vector2(40f, 40f), 34f);
        var title = UiBuilder.Text(scene, "Titre", zoom.Transform, "", new Vector2(20f, 0f), new Vector2(260f, 50f), 24f);
        var nota = UiBuilder.Rect(scene, "Nota_Sculpture", content.Transform, new Vector2(0f, 300f), new Vector2(760f, 80f));
        UiBuilder.Image(nota, UiBuilder.Panel, raycastTarget: false);
        nota.AddComponent<CanvasGroup>().alpha = 0f;
        UiBuilder.Text(scene, "Texte", nota.Transform, "Nouvelle sculpture découverte ! Elle est sur ta carte.", Vector2.Zero, new Vector2(740f, 70f), 26f);
        var notice = nota.AddComponent<ClipPlayer>();
        foreach (var clipName in new[] { "newsculpt", "newsculpt_vr" })
        {
            var clip = new AnimationClip(clipName, 3f);
            clip.Add("", "alpha", new Curve(new Keyframe(0f, 0f), new Keyframe(0.3f, 1f), new Keyframe(2.6f, 1f), new Keyframe(3f, 0f)), typeof(CanvasGroup));
            notice.Clips.Add(clip);
        }
        gm.sculptureNota = notice;
        gm.canvasNota = canvas;
        gm.canvasZoom = zoom;
        gm.oldZoom = known.Object;
        gm.newZoom = fresh.Object;
        gm.titre = title;
    }

    /// <summary>The pause menu: five tabs and their pages, resume, save and quit, the map panel and the shared box. Returns the map panel.</summary>
    private static SceneObject BuildPauseMenu(Scene scene, GameManager gm, MiniMap map)
    {
        var root = scene.CreateObject<RectTransform>("Canvas_Pause");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 20;
        // Laid out for 1920 × 1080 and fitted inside any window, narrow ones included.
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.mode = CanvasScaleMode.FitInScreen;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        var clips = root.AddComponent<ClipPlayer>();
        clips.Clips.Add(new AnimationClip("pauseStart", 0.25f));
        clips.Clips.Add(new AnimationClip("pauseEnd", 0.25f));

        // Child 0 veils the view on a flat screen (the headset hides it); child 1 is the menu's own opaque
        // panel, so that nothing of the world or of the view's marks shows through the pages on any device.
        var back = UiBuilder.Fill(scene, "Fond", root.Transform);
        UiBuilder.Image(back, UiBuilder.Panel);
        UiBuilder.Image(UiBuilder.Rect(scene, "Panneau", root.Transform, new Vector2(0f, -15f), new Vector2(1600f, 1040f)), UiBuilder.Panel with { A = 1f });

        string[] tabNames = ["Carte", "Dessins", "Arbres", "Sculptures", "Options"];
        var pages = new SceneObject[5];
        var tabs = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            pages[i] = UiBuilder.Rect(scene, "Page_" + tabNames[i], root.Transform, new Vector2(0f, -40f), new Vector2(1500f, 800f));
            var tab = UiBuilder.Button(scene, "Onglet_" + tabNames[i], root.Transform, tabNames[i], new Vector2(-600f + 300f * i, 440f), new Vector2(280f, 60f));
            tab.Object.Transform.SetSiblingIndex(tab.Object.Transform.Parent!.ChildCount - 1);
            // Child 0 is the tab's icon: gold on the open tab, grey on the others.
            var tabIcon = UiBuilder.Rect(scene, "Icone", tab.Object.Transform, new Vector2(-110f, 0f), new Vector2(36f, 36f));
            Sprite[] tabPictures = [Pictures.MapIcon(), Pictures.PencilIcon(), Pictures.TreeIcon(), Pictures.Statue(), Pictures.GearIcon()];
            UiBuilder.Image(tabIcon, Color.White, tabPictures[i], raycastTarget: false);
            tabIcon.Transform.SetSiblingIndex(0);
            tab.Object.AddComponent<HoverSelectorShow>();
            tab.colors.normalColor = new Color(1f, 0.85f, 0.4f, 1f);
            tab.colors.disabledColor = new Color(0.55f, 0.55f, 0.55f, 1f);
            var btn = tab.Object.AddComponent<BtnMenus>();
            btn.layer = pages[i];
            btn.GM = gm;
            tab.onClick.AddPersistent(btn, nameof(BtnMenus.clickBtn));
            tabs[i] = tab.Object;
        }
        gm.layersMenus = pages;
        gm.btnMenus = tabs;
        gm.btnMap = tabs[0].GetComponent<BtnMenus>();
        gm.btnDessin = tabs[1].GetComponent<BtnMenus>();
        gm.btnTree = tabs[2].GetComponent<BtnMenus>();

        // Map page: the empty map panel, centre-pivoted, with the mask over it and the player's icon.
        var mapPanel = UiBuilder.Rect(scene, "carte_vide_pour_player", pages[0].Transform, Vector2.Zero, new Vector2(700f, 700f));
        UiBuilder.Image(mapPanel, new Color(0.2f, 0.35f, 0.3f, 1f), raycastTarget: false);
        var mask = UiBuilder.Fill(scene, "Masque", mapPanel.Transform);
        map.sourceImage = UiBuilder.Image(mask, Color.White, raycastTarget: false);
        // The map shows only where the player has been: the mask's picture is the explored-area mask.
        mask.AddComponent<AlphaMask>().showMaskGraphic = false;
        UiBuilder.Image(UiBuilder.Fill(scene, "Image_Carte", mask.Transform), Color.White, ContentCache.Get("S_Carte", () => EstateMapPicture()), raycastTarget: false);
        var gallery = UiBuilder.Rect(scene, "Marqueur_Galerie", mapPanel.Transform, new Vector2(700f * (200f / EstateSize - 0.5f), 700f * (60f / EstateSize - 0.5f)), new Vector2(44f, 44f));
        UiBuilder.Image(gallery, Color.White);
        var galleryButton = gallery.AddComponent<Button>();
        UiBuilder.Image(UiBuilder.Rect(scene, "Icone", gallery.Transform, Vector2.Zero, new Vector2(40f, 40f)), Color.White, raycastTarget: false);
        var kelmora = gallery.AddComponent<BtnKelmora>();
        kelmora.GM = gm;
        galleryButton.onClick.AddPersistent(kelmora, nameof(BtnKelmora.clickBtn));
        gm.btnKelmoraIntoMap = gallery;
        gm.imgKelmoraDiscovered = Marker("S_GalerieConnue", new Rgba32(240, 200, 60, 255));
        gm.imgKelmoraUndiscovered = Marker("S_GalerieInconnue", new Rgba32(120, 120, 120, 255));
        // The player: an arrow turned to the heading, kept above the markers that start-up adds later.
        var icon = UiBuilder.Rect(scene, "Icone_Joueur", mapPanel.Transform, Vector2.Zero, new Vector2(44f, 44f));
        UiBuilder.Image(icon, Color.White, PlayerArrow(), raycastTarget: false);
        icon.AddComponent<StayOnTop>();
        gm.carteVidePourPlayer = mapPanel;

        BuildCatalogues(scene, gm, root, pages);
        gm.iconStart = Marker("S_Depart", new Rgba32(220, 60, 50, 255));

        BuildOptions(scene, gm, pages[4]);

        var resume = UiBuilder.Button(scene, "Btn_Reprendre", root.Transform, "Reprendre", new Vector2(-320f, -470f), new Vector2(260f, 60f));
        resume.onClick.AddPersistent(gm, nameof(GameManager.PauseMenu), 0);
        var save = UiBuilder.Button(scene, "Btn_Sauvegarder", root.Transform, "Sauvegarder", new Vector2(0f, -470f), new Vector2(260f, 60f));
        save.onClick.AddPersistent(gm, nameof(GameManager.SaveGame));
        // The label is white (dimmed once saved): the button is dark under it.
        save.Object.GetComponent<Image>()!.color = new Color(0.2f, 0.3f, 0.36f, 1f);
        save.Object.AddComponent<activateSaveBtn>().GM = gm;
        save.Object.AddComponent<HoverSelectorShow>();
        var quit = UiBuilder.Button(scene, "Btn_Quitter", root.Transform, "Quitter", new Vector2(320f, -470f), new Vector2(260f, 60f));
        quit.onClick.AddPersistent(gm, nameof(GameManager.QuitGame));
        gm.btnResumeIntoMenu = resume;
        gm.btnQuitIntoMenu = quit;

        var box = UiBuilder.Rect(scene, "ConfirmBox", root.Transform, Vector2.Zero, new Vector2(640f, 260f));
        UiBuilder.Image(box, new Color(0.1f, 0.14f, 0.18f, 0.97f));
        gm.confirmBox = box;
        gm.confirmBoxText = UiBuilder.Text(scene, "Question", box.Transform, "", new Vector2(0f, 50f), new Vector2(600f, 80f), 30f);
        gm.confirmOui = UiBuilder.Button(scene, "Btn_Oui", box.Transform, "Oui", new Vector2(-150f, -70f), new Vector2(220f, 60f)).Object;
        gm.confirmNon = UiBuilder.Button(scene, "Btn_Non", box.Transform, "Non", new Vector2(150f, -70f), new Vector2(220f, 60f)).Object;
        gm.confirmOk = UiBuilder.Button(scene, "Btn_Ok", box.Transform, "OK", new Vector2(0f, -70f), new Vector2(220f, 60f)).Object;
        foreach (var b in new[] { gm.confirmOui, gm.confirmNon, gm.confirmOk }) b.AddComponent<HoverSelectorShow>();
        foreach (var b in new[] { quit.Object, resume.Object }) b.AddComponent<HoverSelectorShow>().disableIfConfirmBoxIsVisible = true;
        gm.selectorForHover = FocusFrameTemplate();

        gm.CanvasPause = root;
        gm.canvasPause = canvas;
        return mapPanel;
    }

    /// <summary>An arrow pointing up (north on the map): white with a dark rim, so it reads over any ground and over the markers.</summary>
    private static Sprite PlayerArrow()
    {
        const int n = 64;
        var t = new Texture2D(n, n, name: "S_FlecheJoueur");
        // Distance inside the arrow (tip at the top, two wings, a notch at the back), in picture widths.
        static float Inside(float u, float v)
        {
            float a = MathF.Abs(u - 0.5f);
            float sides = (0.92f - 2.22f * a - v) / 2.43f;
            float notch = (v - 0.34f + 0.611f * a) / 1.17f;
            return MathF.Min(MathF.Min(sides, notch), 0.36f - a);
        }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n, v = (y + 0.5f) / n;
                float d = Inside(u, v);
                t.SetPixel(x, y, d > 0.05f ? new Rgba32(255, 255, 255, 255) : d > 0f ? new Rgba32(20, 24, 28, 255) : new Rgba32(0, 0, 0, 0));
            }
        t.Apply();
        return Sprite.Create(t);
    }

    private static Sprite Marker(string name, Rgba32 ink)
    {
        var t = new Texture2D(64, 64, name: name);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = x - 31.5f, dy = y - 31.5f;
                t.SetPixel(x, y, dx * dx + dy * dy < 28 * 28 ? ink : new Rgba32(0, 0, 0, 0));
            }
        t.Apply();
        return Sprite.Create(t);
    }
}
