using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game;

/// <summary>
/// A cloud zone (the trigger volume on this object) and the pale tree inside it: the tree exists only while the
/// player's body is in the zone, and fades out with the camera's distance from it.
/// </summary>
public sealed class transparentDistance : Component, ITriggerEnterReceiver, ITriggerExitReceiver
{
    public GameManager? GM;
    public SceneObject? tree;
    /// <summary>The tree's material, shared by every object that uses it.</summary>
    public Material? treeMat;
    /// <summary>Fully opaque at or within.</summary>
    public float minDistance = 3f;
    /// <summary>Fully transparent at or beyond.</summary>
    public float maxDistance = 10f;
    [NotStored] public Color treeColor;
    [NotStored] public Transform? player;
    [NotStored] public bool playerIntoClouds;

    protected override void OnStarted()
    {
        if (GM != null)
        {
            var rig = GM.isVR ? GM.playerVR : GM.playerScreen;
            player = rig?.FindInChildren<Camera>()?.Transform;
        }
        if (treeMat != null) treeColor = treeMat.Color;
    }

    public void OnTriggerEntered(Collider other)
    {
        if (other.Object.Layer == Layers.Player) playerIntoClouds = true;
    }

    public void OnTriggerExited(Collider other)
    {
        if (other.Object.Layer == Layers.Player) playerIntoClouds = false;
    }

    protected override void OnFrame()
    {
        if (tree == null) return;
        if (tree.IsActiveSelf != playerIntoClouds) tree.SetActive(playerIntoClouds);
        if (!playerIntoClouds || player == null || treeMat == null) return;
        float d = Vector3.Distance(player.Position, tree.Transform.Position);
        float t = specialVolume.Reach(d, minDistance, maxDistance);
        float alpha = MathF.Pow(1f - t, 1.5f);
        treeColor = treeColor.WithAlpha(alpha);
        treeMat.Color = new Color(treeColor.R, treeColor.G, treeColor.B, alpha);
    }
}
