using System.Numerics;
using Engine;
using Engine.FirstPerson;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Game;

public sealed partial class GameManager
{
    /// <summary>The record read at step 9 (none for a new game), kept for the collection steps.</summary>
    internal SaveData? initSave;

    /// <summary>
    /// The start-up step sequence: one short step per frame, game time stopped until its last second. The flat
    /// screen runs steps 0 to 6, the headset 0, 7 and 8; both then load the slot and finish.
    /// </summary>
    public IEnumerator<Wait> Init()
    {
        // 0. Both devices: the rig of the device, the headset's interface input.
        lastSteps += 1f;
        fpsController = Object.Scene!.FindFirst<FirstPersonMover>();
        if (fpsController != null) fpsController.Enabled = false;
        // The headset never moves with it: only a flat screen is missing something without it.
        else if (!isVR) Log.Warning("Démarrage : aucun FirstPersonMover dans la scène");
        playerVR?.SetActive(isVR);
        playerScreen?.SetActive(!isVR);
        if (eventSystem?.GetComponent<HeadsetInputModule>() is { } headsetModule) headsetModule.Enabled = isVR;

        if (!isVR)
        {
            yield return Wait.Frame;

            // 1. Canvases drawn for the flat camera; the player's capsule.
            lastSteps += 1f;
            if (canvasLoader != null) canvasLoader.renderMode = CanvasRenderMode.Overlay;
            if (canvasLoader != null) canvasLoader.worldCamera = cameraStd;
            if (canvasPause != null) canvasPause.worldCamera = cameraStd;
            if (canvasNota != null) canvasNota.worldCamera = cameraStd;
            controller = Object.Scene.FindFirst<CharacterCollider>();
            if (controller != null) controller.Enabled = false;
            else Log.Warning("Démarrage : aucun collisionneur de personnage dans la scène");
            yield return Wait.Frame;

            // 2. The terrain.
            lastSteps += 1f;
            FindTerrain();
            yield return Wait.Frame;

            // 3. The input holder.
            lastSteps += 1f;
            sai = Object.Scene.FindFirst<FirstPersonInputs>();
            if (sai == null) Log.Warning("Démarrage : aucun FirstPersonInputs dans la scène");
            yield return Wait.Frame;

            // 4. The virtual camera.
            lastSteps += 1f;
            cvc = Object.Scene.FindFirst<VirtualCamera>();
            if (cvc != null) cvc.lens.farClip = 512f;
            else Log.Warning("Démarrage : aucune caméra virtuelle dans la scène");
            yield return Wait.Frame;

            // 5. Footsteps and water.
            lastSteps += 1f;
            GC = Object.Scene.FindFirst<groundController>();
            if (GC == null) Log.Warning("Démarrage : aucun groundController dans la scène");
            yield return Wait.Frame;

            // 6. The settings panels.
            lastSteps += 1f;
            LayOutSettings();
        }
        else
        {
            PlaceCanvasesInHeadset();
            yield return Wait.Frame;

            // 7. The terrain and the headset camera's reach.
            lastSteps += 1f;
            FindTerrain();
            if (cameraXR != null) cameraXR.farClip = 512f;
            yield return Wait.Frame;

            // 8. The settings panels.
            lastSteps = 7f;
            LayOutSettings();
        }
        yield return Wait.Frame;

        // 9. The slot's save: pose, mask and gallery state.
        lastSteps += 1f;
        initSave = LoadGame();
        if (initSave != null)
        {
            ApplySavedPose(initSave);
            HandSavedMaskToMap(initSave);
            kelmoraShow = initSave.kelmoraShow;
            kelmoraTP = initSave.kelmoraTP;
            showKelmora();
        }
        yield return Wait.Frame;

        // 10 and 11. Tree detectors and the trees catalogue.
        var trees = BuildTrees(initSave);
        while (trees.MoveNext()) yield return trees.Current;
        yield return Wait.Frame;

        // 12 and 13. Sculptures, one per frame.
        var sculptures = BuildSculptures(initSave);
        while (sculptures.MoveNext()) yield return sculptures.Current;
        yield return Wait.Frame;

        // 14 and 15. Drawings.
        var drawings = BuildDrawings(initSave);
        while (drawings.MoveNext()) yield return drawings.Current;
        yield return Wait.Frame;

        // 16. Hand over to play.
        lastSteps = 50f;
        CreateStartMarker();
        updateSliders(true);
        UiMobile?.SetActive(isMobile);
        btnTreeRetourListe?.SetActive(false);
        hideTreeIntoMenu();
        confirmBox?.SetActive(false);
        setPause(false);
        StartSequence(HidePauseMenu());
        yield return Wait.Frame;

        // 17. Game time runs again; one second for the closing clip and the bar.
        Runtime!.Time.Scale = 1f;
        yield return Wait.Seconds(1f);

        // 18. Done.
        isInit = false;
        if (!isVR && fpsController != null) fpsController.Enabled = true;
    }

    private void FindTerrain()
    {
        terrain ??= Object.Scene!.FindFirst<Engine.Terrain.Terrain>();
        if (terrain == null) Log.Warning("Démarrage : aucun terrain dans la scène");
    }

    /// <summary>Headset: the loading screen, the pause menu and the notices become world canvases of the headset camera.</summary>
    private void PlaceCanvasesInHeadset()
    {
        if (canvasLoader != null)
        {
            canvasLoader.renderMode = CanvasRenderMode.World;
            canvasLoader.worldCamera = cameraXR;
        }
        if (canvasPause != null)
        {
            canvasPause.renderMode = CanvasRenderMode.World;
            canvasPause.worldCamera = cameraXR;
            SetCanvasPausePosition(true);
            canvasPause.Transform.LocalScale = new Vector3(0.001f);
            if (canvasPause.Transform.ChildCount > 0) canvasPause.Transform.GetChild(0).Object.SetActive(false);
            canvasPause.Object.SetActive(false);
        }
        if (canvasNota != null)
        {
            canvasNota.renderMode = CanvasRenderMode.World;
            canvasNota.worldCamera = cameraXR;
            var t = canvasNota.Transform;
            if (cameraXR != null) t.SetParent(cameraXR.Transform);
            t.LocalPosition = new Vector3(0f, 0f, 1f);
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = new Vector3(0.0011f);
            if (t.ChildCount > 0 && t.GetChild(0).ChildCount > 0) t.GetChild(0).GetChild(0).Object.SetActive(false);
        }
    }

    /// <summary>The settings panels by device: phone offsets and no quality setting on a device treated as mobile; then fog and quality.</summary>
    private void LayOutSettings()
    {
        foreach (var panel in new[] { rtButtons, rtVolume })
        {
            if (panel?.Transform is not RectTransform r) continue;
            r.OffsetMin = new Vector2(r.OffsetMin.X, isMobile ? 50f : 200f);
            r.OffsetMax = new Vector2(r.OffsetMax.X, isMobile ? -120f : -70f);
        }
        rtQuality?.SetActive(!isMobile);
        ApplyFogSettings();
    }

    // ---- loading screen and fader, first in every frame ----

    /// <summary>The loading bar and backdrop while loading and fading out, then the screen fader. False while start-up runs (nothing else of the frame may run).</summary>
    internal bool LoaderAndFaderFrame()
    {
        // The frame that stops game time was timed before it stopped: it must not move the bar either.
        float dt = Time.Scale == 0f ? 0f : Time.DeltaTime;
        if (loader != null && loader.IsActiveSelf)
        {
            if (isInit)
            {
                float target = lastSteps < 50f ? 90f + lastSteps * 10f / 50f : 100f;
                displayedLoading += (target - displayedLoading) * Mathx.Clamp01(5f * dt);
                if (loaderSlider != null) loaderSlider.Value = displayedLoading;
                return false;
            }
            displayedLoading += (100f - displayedLoading) * Mathx.Clamp01(dt);
            if (loaderSlider != null) loaderSlider.Value = MathF.Ceiling(5f * displayedLoading) / 5f;
            loaderAlpha -= 0.5f * dt;
            if (loaderAlpha < 0.8f) loaderSlider?.Object.SetActive(false);
            if (loaderAlpha <= 0f)
            {
                loader.SetActive(false);
                imageVignette?.Object.SetActive(false);
                loaderAlpha = 0f;
            }
            else
            {
                SetVignetteAlpha(loaderAlpha);
            }
            return true;
        }

        if (fader && loaderAlpha < 1f)
        {
            imageVignette?.Object.SetActive(true);
            loaderAlpha += 2f * dt;
            SetVignetteAlpha(loaderAlpha);
            if (loaderAlpha > 1f) loaderAlpha = 1f;
        }
        else if (!fader && loaderAlpha > 0f)
        {
            imageVignette?.Object.SetActive(true);
            loaderAlpha -= 2f * dt;
            SetVignetteAlpha(loaderAlpha);
            if (loaderAlpha <= 0f)
            {
                loaderAlpha = 0f;
                imageVignette?.Object.SetActive(false);
            }
        }
        return !isInit;
    }
}
