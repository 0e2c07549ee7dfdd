using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Hints on the headset's controller models, recomputed every frame. While a hand points at a tree: an icon says
/// whether the tree is known, and the hand's selection button (A on the right, X on the left) takes the hover
/// colour. While paused: a hint on each controller. From the start until the rig has moved more than 1 m: the two
/// teleport hint canvases.
/// </summary>
public sealed class ShowXRControllerBtn : Component
{
    /// <summary>How far the rig must move from its start for the teleport hints to go for good, metres.</summary>
    public const float HelperDistance = 1f;

    public GameManager? GM;
    public SceneObject? XROrigin;
    private Vector3 XROriginPos;
    public Color hoverColor = new(1f, 0.8f, 0.2f);
    private Color normalColor = Color.White;
    private bool helper = true;

    [Header("Right")]
    public SceneObject? btnA;
    public SceneObject? btnOldRight;
    public SceneObject? btnNewRight;
    public SceneObject? btnARight;
    public SceneObject? canvasTPRight;
    private Material? materialBtnANew;

    [Header("Left")]
    public SceneObject? btnX;
    public SceneObject? btnOldLeft;
    public SceneObject? btnNewLeft;
    public SceneObject? btnALeft;
    public SceneObject? canvasTPLeft;
    private Material? materialBtnXNew;

    /// <summary>Whether the teleport hints are still to be shown.</summary>
    public bool Helper => helper;

    protected override void OnStarted()
    {
        var rendererA = btnA?.GetComponent<Renderer>();
        var rendererX = btnX?.GetComponent<Renderer>();
        normalColor = rendererA?.sharedMaterial?.Color ?? Color.White;
        materialBtnANew = OwnCopy(rendererA);
        materialBtnXNew = OwnCopy(rendererX);
        XROriginPos = XROrigin?.Transform.Position ?? Vector3.Zero;
    }

    /// <summary>Gives a renderer a copy of its material to colour alone.</summary>
    private static Material? OwnCopy(Renderer? renderer)
    {
        if (renderer == null) return null;
        var copy = renderer.sharedMaterial != null ? new Material(renderer.sharedMaterial) : new Material();
        renderer.sharedMaterial = copy;
        return copy;
    }

    protected override void OnFrame()
    {
        btnOldRight?.SetActive(false);
        btnNewRight?.SetActive(false);
        btnARight?.SetActive(false);
        btnOldLeft?.SetActive(false);
        btnNewLeft?.SetActive(false);
        btnALeft?.SetActive(false);
        canvasTPLeft?.SetActive(false);
        canvasTPRight?.SetActive(false);
        // Both buttons take the A button's colour: the X button's own is never read.
        SetColor(materialBtnANew, normalColor);
        SetColor(materialBtnXNew, normalColor);
        if (GM == null || GM.isInit) return;
        if (GM.isPause)
        {
            btnARight?.SetActive(true);
            btnALeft?.SetActive(true);
            return;
        }
        if (GM.treePointedRight >= 0)
        {
            (IsDiscovered(GM.treePointedRight) ? btnOldRight : btnNewRight)?.SetActive(true);
            SetColor(materialBtnANew, hoverColor);
        }
        if (GM.treePointedLeft >= 0)
        {
            (IsDiscovered(GM.treePointedLeft) ? btnOldLeft : btnNewLeft)?.SetActive(true);
            SetColor(materialBtnXNew, hoverColor);
        }
        if (helper)
        {
            canvasTPLeft?.SetActive(true);
            canvasTPRight?.SetActive(true);
            var now = XROrigin?.Transform.Position ?? XROriginPos;
            helper = Vector3.Distance(XROriginPos, now) <= HelperDistance;
        }
    }

    private bool IsDiscovered(int tree) => GM != null && (uint)tree < (uint)GM.m_Arbres.Length && GM.m_Arbres[tree].isDiscovered;

    private static void SetColor(Material? material, Color color)
    {
        if (material != null && material.Color != color) material.Color = color;
    }
}
