using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Game;

public sealed partial class GameManager
{
    /// <summary>Largest side accepted for a saved mask (the largest map is 512).</summary>
    public const int MaxSavedMaskSide = 2048;

    /// <summary>The record read from this slot at start-up (none for a new game): flags of absent tree kinds are carried from it.</summary>
    internal SaveData? loadedSave;

    /// <summary>
    /// This slot's file was not taken whole (unreadable, or its pose or mask unusable): it is copied aside
    /// before the first save replaces it, so nothing the player had is dropped silently.
    /// </summary>
    internal bool keepOldSave;

    /// <summary>The current slot's file.</summary>
    public string SavePath => SaveFile.PathFor(Runtime!.App.PersistentDataPath, slotSave);

    /// <summary>The flag at an index; false when the array is none or the index is outside it.</summary>
    public bool GetSafe(bool[]? array, int index) => SaveFile.GetSafe(array, index);

    /// <summary>
    /// The slot's file parsed into a record, or none for a new game. Never throws: a file that cannot be read,
    /// for whatever reason, gives a warning and none, and is kept (copied aside before the first save).
    /// </summary>
    public SaveData? LoadGame()
    {
        string path = SavePath;
        SaveReadResult r;
        try { r = SaveFile.Read(path); }
        catch (Exception e) { r = new SaveReadResult(SaveReadStatus.Unreadable, null, e.Message); }
        switch (r.Status)
        {
            case SaveReadStatus.Record:
                loadedSave = r.Data;
                return r.Data;
            case SaveReadStatus.Unreadable:
                keepOldSave = true;
                Log.WarningFormat("Sauvegarde illisible (slot {0}) : {1} ({2})", slotSave, path, r.Reason);
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Puts the rig in use at the saved pose. A position or rotation that the file did not give usably keeps
    /// the scene's start pose for that part, with a warning, and the file is kept aside at the first save.
    /// </summary>
    public void ApplySavedPose(SaveData save)
    {
        var body = PlayerBody;
        if (body == null) return;
        if (save.hasPlayerPosition) body.Position = save.playerPosition;
        else
        {
            Log.Warning("Position du joueur absente ou invalide dans la sauvegarde : position de départ gardée");
            keepOldSave = true;
        }
        if (save.hasPlayerRotation) body.Rotation = save.playerRotation;
        else
        {
            Log.Warning("Rotation du joueur absente ou invalide dans la sauvegarde : rotation de départ gardée");
            keepOldSave = true;
        }
    }

    /// <summary>
    /// Decodes the saved mask for the map. A missing, empty or undecodable mask (one over the size cap, or whose
    /// pixels inflate past its size) leaves the map unexplored with a warning, and the file is kept aside at
    /// the first save; the rest of the save still applies.
    /// </summary>
    public void HandSavedMaskToMap(SaveData save)
    {
        var map = Map;
        if (map == null) return;
        var image = save.fogTextureBytes is { Length: > 0 } bytes ? Png.Decode(bytes, MaxSavedMaskSide) : null;
        if (image == null)
        {
            Log.Warning("Masque de carte illisible : carte inexplorée");
            keepOldSave = true;
            return;
        }
        var texture = Texture2D.FromImage(image, "MasqueSauvegarde");
        texture.Filter = FilterMode.Point;
        texture.Wrap = WrapMode.Clamp;
        map.fogTextureToLoad = texture;
    }

    /// <summary>The current state as a save record; non-finite values are replaced (start pose, zero points) with a warning.</summary>
    public SaveData BuildSaveData()
    {
        var data = new SaveData
        {
            dessins = new bool[m_Dessins.Length],
            arbres = new bool[m_Arbres.Length],
            sculptures = new SculptureData[m_Sculptures.Length],
        };
        for (int i = 0; i < m_Dessins.Length; i++) data.dessins[i] = m_Dessins[i].isDiscovered;
        for (int i = 0; i < m_Arbres.Length; i++)
        {
            // A kind with no instance on this terrain was never restored: keep what the slot had for it.
            bool carried = m_Arbres[i].btnTree == null && GetSafe(loadedSave?.arbres, i);
            data.arbres[i] = m_Arbres[i].isDiscovered || carried;
        }
        for (int i = 0; i < m_Sculptures.Length; i++)
        {
            var point = m_Sculptures[i].teleporterCollider;
            if (!IsFinite(point))
            {
                Log.WarningFormat("Point de téléportation invalide (sculpture {0}) : enregistré à zéro", i);
                point = Vector3.Zero;
            }
            data.sculptures[i] = new SculptureData { discovered = m_Sculptures[i].isDiscovered, position = point };
        }

        var body = PlayerBody;
        var pos = body?.Position ?? playerStartPos;
        var rot = body?.Rotation ?? playerStartRot;
        if (!SaveFile.IsUsablePosition(pos))
        {
            Log.Warning("Position du joueur invalide : position de départ enregistrée");
            pos = playerStartPos;
        }
        float len = rot.Length();
        if (!float.IsFinite(len) || len <= 1e-6f)
        {
            Log.Warning("Rotation du joueur invalide : rotation de départ enregistrée");
            rot = playerStartRot;
        }
        data.playerPosition = pos;
        data.playerRotation = rot;

        data.fogTextureBytes = Map?.EncodeMask();

        var tp = kelmoraTP;
        if (!IsFinite(tp))
        {
            Log.Warning("Point de téléportation de la galerie invalide : enregistré à zéro");
            tp = Vector3.Zero;
        }
        data.kelmoraTP = tp;
        data.kelmoraShow = kelmoraShow;
        return data;
    }

    /// <summary>
    /// Writes the slot's file whole and tells the player. Refused while the scene is being built or before the
    /// map's mask exists. A failed write keeps the old file, leaves <see cref="isSaved"/> as it was and shows a
    /// failure notice.
    /// </summary>
    public void SaveGame()
    {
        if (isInit || Map?.fogTexture == null)
        {
            Log.Warning("Sauvegarde refusée : la partie n'est pas encore prête");
            return;
        }

        var data = BuildSaveData();
        string path = SavePath;

        if (keepOldSave)
        {
            // What the game could not take from the file may still be recoverable by hand: never replace it without a copy.
            if (!SaveFile.SetAside(path, out bool copied, out string reason))
            {
                Log.ErrorFormat("Échec de la sauvegarde : {0} (copie de l'ancien fichier impossible : {1})", path, reason);
                ShowNotice("Échec de la sauvegarde !");
                return;
            }
            if (copied) Log.Warning("Ancienne sauvegarde gardée : " + path + ".bad");
        }

        try
        {
            SaveFile.Write(path, data);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("Échec de la sauvegarde : {0} ({1})", path, e.Message);
            ShowNotice("Échec de la sauvegarde !");
            return;
        }

        keepOldSave = false;
        Log.Info("Sauvegardé : " + path);
        isSaved = true;
        ShowNotice("Partie sauvegardée !");
    }

    /// <summary>The shared box as a notice: its text and an OK button that closes it and gives the focus back to the resume button.</summary>
    private void ShowNotice(string message)
    {
        confirmBox?.SetActive(true);
        if (confirmBoxText != null) confirmBoxText.text = message;
        confirmOui?.SetActive(false);
        confirmNon?.SetActive(false);
        confirmOk?.SetActive(true);
        var ok = confirmOk?.GetComponent<Button>();
        if (ok != null)
        {
            ok.onClick.RemoveAllListeners();
            ok.onClick.AddListener(() => closeConfirm(btnResumeIntoMenu));
        }
        if (!isVR && GamepadConnected()) SelectForGamepad(ok);
    }

    private bool GamepadConnected() => Runtime!.Service<InputSystem>().Gamepad.Present;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
