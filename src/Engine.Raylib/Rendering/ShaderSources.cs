namespace Engine.Raylib.Rendering;

/// <summary>
/// GLSL 330 sources of the world shaders. One fragment source serves every kind through a MODE define; each
/// program has a plain and an instanced vertex stage. Positions, normals, lights and the camera are in the
/// backend's right-handed world (z negated). Every mode applies the scene's linear distance fog.
/// </summary>
internal static class ShaderSources
{
    public const int ModeLit = 0, ModeUnlit = 1, ModePicture = 2, ModeFade = 3, ModeShadow = 4, ModeBrush = 5, ModeTerrain = 6, ModeBillboard = 7;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // mvp holds view × projection only: the model part comes per instance.
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec3 fogParams;      // start, end, on (0/1)
        uniform vec3 ambient;
        uniform vec4 lightDir[2];    // xyz: direction the light travels (w = 0) or its position (w = 1)
        uniform vec4 lightColor[2];  // rgb: colour × intensity; a: range of a positioned light
        uniform vec4 params;         // picture: aspect, lod; brush: u, v, size, strength; fade: vignette
        uniform vec4 layerTiles;     // terrain: uv scale of the four layers
        uniform sampler2D texture3;
        uniform sampler2D texture4;
        #if MODE == 6
        // Terrain: the second splat map, layers 4..7, their uv scales, and how many layers are painted.
        uniform sampler2D texture5;
        uniform sampler2D texture6;
        uniform sampler2D texture7;
        uniform sampler2D texture8;
        uniform sampler2D texture9;
        uniform vec4 layerTiles2;
        uniform float layerCount;
        #endif
        out vec4 finalColor;

        // Branch-free: fogParams.z is 0 with fog off, and the span is never zero (see the renderer).
        vec3 applyFog(vec3 c)
        {
            float d = length(fragPosition - viewPos);
            float f = clamp((d - fogParams.x) / (fogParams.y - fogParams.x), 0.0, 1.0) * fogParams.z;
            return mix(c, fogColor.rgb, f);
        }

        // Unused light slots carry a black colour. Positioned lights fade to nothing at their range. The branches
        // test uniforms only, so every fragment of a draw takes the same path.
        vec3 light(int i, vec3 n)
        {
            if (lightDir[i].w < 0.5) return lightColor[i].rgb * max(dot(n, -lightDir[i].xyz), 0.0);
            vec3 toLight = lightDir[i].xyz - fragPosition;
            float d = length(toLight);
            float fall = clamp(1.0 - d / max(lightColor[i].a, 1e-4), 0.0, 1.0);
            return lightColor[i].rgb * max(dot(n, toLight / max(d, 1e-4)), 0.0) * fall * fall;
        }

        vec3 lighting(vec3 n)
        {
            vec3 l = ambient + light(0, n);
            if (dot(lightColor[1].rgb, vec3(1.0)) > 0.0) l += light(1, n);
            return l;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
        #if MODE == 0
            // No discard here: it would turn off early depth rejection on software GL.
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(applyFog(base.rgb * lighting(n)), base.a);
        #elif MODE == 1
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (base.a < 0.004) discard;
            finalColor = vec4(applyFog(base.rgb), base.a);
        #elif MODE == 2
            // Fit the picture into the quad keeping its aspect; fade it out as the detail value drops below 1.
            // Seen from behind it reads the right way round too, like a sheet printed on both sides.
            vec2 uv = fragTexCoord - 0.5;
            if (!gl_FrontFacing) uv.x = -uv.x;
            float aspect = params.x > 0.0 ? params.x : 1.0;
            if (aspect > 1.0) uv.y *= aspect; else uv.x /= aspect;
            uv += 0.5;
            if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) discard;
            float lod = params.y;
            vec4 base = textureLod(texture0, uv, clamp((2.0 - lod) * 1.5, 0.0, 3.0)) * colDiffuse;
            base.a *= clamp(lod, 0.0, 1.0);
            if (base.a < 0.004) discard;
            finalColor = vec4(applyFog(base.rgb * (0.75 + 0.25 * lighting(n))), base.a);
        #elif MODE == 3
            vec2 c = fragTexCoord - 0.5;
            float edge = smoothstep(0.2, 0.72, length(c)) * params.x;
            vec4 base = colDiffuse * fragColor;
            finalColor = vec4(base.rgb, clamp(base.a + edge * (1.0 - base.a), 0.0, 1.0));
        #elif MODE == 4
            float r = length(fragTexCoord - 0.5) * 2.0;
            float a = colDiffuse.a * (1.0 - smoothstep(0.4, 1.0, r));
            if (a < 0.004) discard;
            finalColor = vec4(applyFog(colDiffuse.rgb), a);
        #elif MODE == 5
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            float d = distance(fragTexCoord, params.xy);
            float k = params.z > 0.0 ? clamp(1.0 - d / params.z, 0.0, 1.0) : 0.0;
            finalColor = clamp(base + vec4(k * params.w), 0.0, 1.0);
        #elif MODE == 7
            // A picture of the mesh baked with its light: cut out, fogged.
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (base.a < 0.5) discard;
            finalColor = vec4(applyFog(base.rgb), 1.0);
        #elif MODE == 6
            // Terrain: up to eight painted layers blended by the channels of two splat maps. The second map and
            // its layers are read only on a terrain painted with that many (a uniform test: no cost below five).
            vec4 w = texture(texture0, fragTexCoord);
            float sum = w.r + w.g + w.b + w.a;
            vec3 c = texture(texture1, fragTexCoord * layerTiles.x).rgb * w.r
                   + texture(texture2, fragTexCoord * layerTiles.y).rgb * w.g
                   + texture(texture3, fragTexCoord * layerTiles.z).rgb * w.b
                   + texture(texture4, fragTexCoord * layerTiles.w).rgb * w.a;
            if (layerCount > 4.5)
            {
                vec4 w2 = texture(texture5, fragTexCoord);
                sum += w2.r + w2.g + w2.b + w2.a;
                c += texture(texture6, fragTexCoord * layerTiles2.x).rgb * w2.r;
                if (layerCount > 5.5)
                    c += texture(texture7, fragTexCoord * layerTiles2.y).rgb * w2.g
                       + texture(texture8, fragTexCoord * layerTiles2.z).rgb * w2.b
                       + texture(texture9, fragTexCoord * layerTiles2.w).rgb * w2.a;
            }
            c = c / max(sum, 0.0001) * colDiffuse.rgb * fragColor.rgb;
            finalColor = vec4(applyFog(c * lighting(n)), 1.0);
        #endif
        }
        """;

    public static string FragmentFor(int mode) => "#version 330\n#define MODE " + mode + "\n" + Fragment;
}
