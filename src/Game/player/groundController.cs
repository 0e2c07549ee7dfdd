using System.Numerics;
using Engine;
using Engine.FirstPerson;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;
using Engine.Terrain;

namespace Game;

/// <summary>
/// Footsteps by surface and the water state of the flat-screen player's body. A step sounds every
/// <see cref="footstepDistance"/> metres on the ground, and a sound when leaving the ground and landing. The
/// surface is found by a short ray down when a step is due or on landing: a <see cref="SurfaceType"/> on the hit
/// collider names it, otherwise the texture under the player selects it (the terrain's strongest painted
/// layer, or a mesh's main texture). In water the "splash" and "nage" surfaces sound, and the mover's walk,
/// sprint and jump values are cut; they come back the frame after leaving the water.
/// </summary>
public sealed class groundController : Component
{
    /// <summary>One surface: its name, the textures that select it and its sounds.</summary>
    [Serializable]
    public sealed class TextureFootstepList
    {
        public string name = "";
        public Texture2D[] textures = [];
        public AudioClip[] footstepSounds = [];
        public AudioClip? footstepJump;
        public AudioClip? footstepGround;
    }

    /// <summary>The surface heard while wading.</summary>
    public const string SplashEntry = "splash";
    /// <summary>The surface heard while swimming; a swim floor carries it.</summary>
    public const string SwimEntry = "nage";
    /// <summary>Cool-down of the take-off and landing sounds, seconds.</summary>
    public const float SoundDelay = 0.5f;
    /// <summary>The surface ray: from this high above the feet, this long, straight down.</summary>
    public const float RayLift = 0.1f, RayLength = 3f;

    [Header("Config")]
    public GameManager? GM;
    /// <summary>Travel between two walking steps, metres.</summary>
    public float footstepDistance = 2f;
    public List<TextureFootstepList> footstepList = new();
    /// <summary>The body is in water (written by the water volumes and by teleports).</summary>
    public bool isInWater;
    private float moveSpeed, sprintSpeed, jumpHeight;
    private float distance;
    private Vector3 lastFootstepPos;
    public bool isGrounded = true;
    public TextureFootstepList? entry;
    private FirstPersonMover? controller;
    private string? terrainName;
    private float delayPlayJump, delayPlayGround;
    private Dictionary<Texture2D, TextureFootstepList> textureMap = new(ReferenceEqualityComparer.Instance);
    // The weights of one terrain cell, read without allocating.
    private float[] _weights = new float[8];

    private enum Motion { TakeOff, Landing, Walking }

    protected override void OnStarted()
    {
        controller = GetComponent<FirstPersonMover>();
        BuildTextureMap();
        if (controller != null)
        {
            moveSpeed = controller.MoveSpeed;
            sprintSpeed = controller.SprintSpeed;
            jumpHeight = controller.JumpHeight;
        }
        terrainName = Object.Scene?.FindFirst<Terrain>()?.Object.Name;
        delayPlayJump = delayPlayGround = 0f;
    }

    protected override void OnFrame()
    {
        var mover = controller;
        if (mover == null || GM == null || GM.isInit) return;
        float dt = Time.DeltaTime;
        if (delayPlayJump > 0f) delayPlayJump -= dt;
        if (delayPlayGround > 0f) delayPlayGround -= dt;
        if (!isInWater)
        {
            mover.JumpHeight = jumpHeight;
            mover.MoveSpeed = moveSpeed;
            mover.SprintSpeed = sprintSpeed;
        }

        Motion motion;
        if (!mover.Grounded)
        {
            if (!isGrounded) return; // in the air
            motion = Motion.TakeOff;
            isGrounded = false;
        }
        else if (!isGrounded)
        {
            motion = Motion.Landing;
            isGrounded = true;
        }
        else motion = Motion.Walking;

        var position = Transform.Position;
        distance = Vector3.Distance(lastFootstepPos, position);
        if (motion == Motion.Walking)
        {
            if (distance <= footstepDistance) return;
            lastFootstepPos = position;
        }
        // A take-off keeps the surface of the last step or landing.
        if (motion != Motion.TakeOff) UpdateSurface();
        if (entry == null) return;

        if (isInWater)
        {
            if (entry.name != SwimEntry)
            {
                entry = GetFootstepSplash();
                mover.MoveSpeed = moveSpeed / 1.5f;
                mover.SprintSpeed = sprintSpeed * 0.5f;
                mover.JumpHeight = jumpHeight;
            }
            else
            {
                mover.MoveSpeed = moveSpeed / 3f;
                mover.SprintSpeed = sprintSpeed / 5f;
                mover.JumpHeight = 0.1f;
            }
            if (entry == null) return;
        }

        if (motion == Motion.TakeOff && entry.footstepJump != null)
        {
            if (delayPlayJump <= 0f)
            {
                PlaySound(entry.footstepJump);
                delayPlayJump = SoundDelay;
            }
        }
        else if (motion == Motion.Landing && entry.footstepGround != null)
        {
            if (delayPlayGround <= 0f)
            {
                PlaySound(entry.footstepGround);
                delayPlayGround = SoundDelay;
            }
        }
        else if (motion == Motion.Walking)
        {
            var clip = GetRandomFootstep(entry.footstepSounds);
            if (clip != null) PlaySound(clip);
        }
    }

    /// <summary>Rebuilds which entry each texture selects; a texture listed twice selects the earlier entry.</summary>
    public void BuildTextureMap()
    {
        textureMap = new Dictionary<Texture2D, TextureFootstepList>(ReferenceEqualityComparer.Instance);
        if (footstepList == null) return;
        foreach (var e in footstepList)
        {
            if (e?.textures == null) continue;
            foreach (var t in e.textures)
                if (t != null) textureMap.TryAdd(t, e);
        }
    }

    /// <summary>
    /// The default entries there is no editor to add: the two water surfaces, appended when missing, then the
    /// texture map again. The scene builder calls it once the surfaces are listed.
    /// </summary>
    public void EnsureDefaultEntries()
    {
        footstepList ??= new List<TextureFootstepList>();
        AddIfMissing(SplashEntry);
        AddIfMissing(SwimEntry);
        BuildTextureMap();
    }

    /// <summary>Appends an entry with only a name when no entry has exactly that name.</summary>
    public void AddIfMissing(string entryName)
    {
        footstepList ??= new List<TextureFootstepList>();
        foreach (var e in footstepList)
            if (e != null && e.name == entryName) return;
        footstepList.Add(new TextureFootstepList { name = entryName });
    }

    /// <summary>Resolves the surface under the player into <see cref="entry"/>; a ray that hits nothing keeps it.</summary>
    public void UpdateSurface()
    {
        var origin = Transform.Position + new Vector3(0f, RayLift, 0f);
        if (!this.Physics().Raycast(origin, -Vector3.UnitY, out var hit, RayLength, Layers.DefaultRaycastMask, TriggerMode.Global))
            return;
        var hitObject = hit.Collider.Object;
        string? surfaceName = hitObject.GetComponent<SurfaceType>()?.surfaceName;
        Texture2D? texture = null;
        if (surfaceName == null)
            texture = terrainName != null && hitObject.Name == terrainName ? GetTerrainTexture(hit) : GetMeshTexture(hit);
        entry = null;
        if (surfaceName != null) entry = FirstNamed(surfaceName);
        if (entry != null || texture == null) return;
        if (textureMap.TryGetValue(texture, out var mapped))
        {
            entry = mapped;
            return;
        }
        // Last resort: a texture of the same name (another copy of a listed picture).
        if (footstepList == null) return;
        foreach (var e in footstepList)
        {
            if (e?.textures == null) continue;
            foreach (var t in e.textures)
                if (t != null && t.Name == texture.Name) { entry = e; return; }
        }
    }

    /// <summary>The diffuse texture of the strongest painted layer in the terrain cell under a hit, or null.</summary>
    public Texture2D? GetTerrainTexture(RayHit hit)
    {
        var terrain = hit.Collider.Object.GetComponent<Terrain>();
        var data = terrain?.terrainData;
        if (terrain == null || data == null || data.Layers.Length == 0) return null;
        // The cell is kept inside the map: the far edge gives the last cell, not one past it.
        var (x, z) = data.AlphamapCell(hit.Point - terrain.Transform.Position);
        if (_weights.Length < data.AlphamapLayers) _weights = new float[data.AlphamapLayers];
        int n = data.GetWeights(x, z, _weights);
        int best = 0;
        float bestWeight = 0f;
        for (int l = 0; l < n; l++)
            if (_weights[l] > bestWeight) { bestWeight = _weights[l]; best = l; }
        return best < data.Layers.Length ? data.Layers[best].DiffuseTexture as Texture2D : null;
    }

    /// <summary>The main texture of the hit object's material ("_BaseMap", else "_MainTex") when it is a 2D texture, or null.</summary>
    public Texture2D? GetMeshTexture(RayHit hit)
    {
        var material = hit.Collider.Object.GetComponent<Renderer>()?.sharedMaterial;
        if (material == null) return null;
        var texture = material.GetTexture(Material.BaseMap) ?? material.GetTexture(Material.MainTexture);
        return texture as Texture2D;
    }

    /// <summary>The first entry named "splash", or null.</summary>
    public TextureFootstepList? GetFootstepSplash() => FirstNamed(SplashEntry);

    /// <summary>A clip picked uniformly from the array, or null when it is missing or empty.</summary>
    public AudioClip? GetRandomFootstep(AudioClip[]? clips)
    {
        if (clips == null || clips.Length == 0 || Runtime == null) return null;
        return clips[Runtime.Random.Range(0, clips.Length)];
    }

    /// <summary>Plays a clip once at the player's position, at the global × effects volume.</summary>
    public void PlaySound(AudioClip? clip)
    {
        if (clip == null || GM == null || Runtime == null) return;
        Runtime.Audio().PlayAtPoint(clip, Transform.Position, GM.volumeGlobal * GM.volumeFx);
    }

    private TextureFootstepList? FirstNamed(string name)
    {
        if (footstepList == null) return null;
        foreach (var e in footstepList)
            if (e != null && e.name == name) return e;
        return null;
    }
}
