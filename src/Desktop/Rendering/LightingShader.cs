namespace SlapDuel.Desktop.Rendering;

/// <summary>Where a shape's light is worked out: the more of it per pixel, the dearer on a renderer without a graphics card.</summary>
internal enum LightingMode
{
    /// <summary>Small on screen: every term at the corners, the pixels only blend them.</summary>
    PerVertex,
    /// <summary>Near: the smooth terms at the corners, the highlights per pixel.</summary>
    Highlights,
    /// <summary>Big surfaces (floor, walls): everything per pixel, so a lamp's pool of light falls where it should across one wide face.</summary>
    PerPixel,
}

/// <summary>
/// The GLSL of the lit shapes, drawn instanced: hemisphere ambient, up to four lights (a
/// directional light has w = 0 in its vector, a lamp w = 1 and its position), a rim, highlights,
/// glow and fog. One source, built for each <see cref="LightingMode"/>.
/// </summary>
internal static class LightingShader
{
    public const int MaxLights = 4;

    public static string Vertex(LightingMode mode) => Header(mode) + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        #if MODE == 2
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragGlow;
        #elif MODE == 1
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragLit;
        out float fragShine;
        #else
        out vec4 fragLit;
        #endif

        void main()
        {
            // The bottom row of an affine matrix is spare: it brings the shape's colour and glow.
            mat4 model = instanceTransform;
            vec4 extra = vec4(model[0].w, model[1].w, model[2].w, model[3].w);
            model[0].w = 0.0;
            model[1].w = 0.0;
            model[2].w = 0.0;
            model[3].w = 1.0;
            vec4 color = vec4(extra.rgb, floor(extra.w) / 255.0);
            float glow = clamp(fract(extra.w) / 0.998, 0.0, 1.0);

            // Normals by the cofactors of the model matrix: right under uneven scale, no inverse needed.
            mat3 m = mat3(model);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float handedness = dot(m[0], cofactor[0]) < 0.0 ? -1.0 : 1.0;
            vec3 n = normalize(cofactor * vertexNormal) * handedness;

            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        #if MODE == 2
            fragPosition = world.xyz;
            fragNormal = n;
            fragColor = color;
            fragGlow = glow;
        #else
            vec3 toEye = viewPos - world.xyz;
            float eyeDistance = length(toEye);
            vec3 v = toEye / max(eyeDistance, 1e-4);
            vec3 shine;
            vec3 lit = Shade(world.xyz, n, v, color.rgb, shine);
            float fog = Fog(eyeDistance);
            float keep = (1.0 - glow) * (1.0 - fog);
            // glow and fog are blends, so the highlights added later only need their share
            vec3 rest = mix(mix(lit, color.rgb * 1.15 + vec3(0.08), glow), fogColor, fog);
        #if MODE == 1
            fragPosition = world.xyz;
            fragNormal = n;
            fragLit = vec4(rest, color.a);
            fragShine = keep;
        #else
            fragLit = vec4(rest + shine * keep, color.a);
        #endif
        #endif
        }
        """;

    public static string Fragment(LightingMode mode) => Header(mode) + """
        #if MODE == 2
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragGlow;
        #elif MODE == 1
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragLit;
        in float fragShine;
        #else
        in vec4 fragLit;
        #endif
        out vec4 finalColor;

        void main()
        {
        #if MODE == 0
            finalColor = fragLit;
        #else
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toEye = viewPos - fragPosition;
            float eyeDistance = length(toEye);
            vec3 v = toEye / max(eyeDistance, 1e-4);
        #if MODE == 1
            finalColor = vec4(fragLit.rgb + Highlights(fragPosition, n, v) * fragShine, fragLit.a);
        #else
            vec3 shine;
            vec3 color = Shade(fragPosition, n, v, fragColor.rgb, shine) + shine;
            color = mix(color, fragColor.rgb * 1.15 + vec3(0.08), fragGlow);
            finalColor = vec4(mix(color, fogColor, Fog(eyeDistance)), fragColor.a);
        #endif
        #endif
        }
        """;

    private static string Header(LightingMode mode) => "#version 330\n#define MODE " + (int)mode + "\n" + Common;

    // Shared by both stages; what a stage does not use the compiler drops.
    private const string Common = """
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 skyTint;
        uniform vec4 lightVector[4];
        uniform vec3 lightColor[4];
        uniform vec3 fogColor;
        uniform float fogDensity;

        // Towards light i and how much of it is left after the distance; no branch on the kind.
        vec3 ToLight(int i, vec3 p, out float fade)
        {
            vec4 lv = lightVector[i];
            vec3 d = lv.xyz - p * lv.w;
            float dist = length(d);
            fade = 1.0 / (1.0 + lv.w * dist * (0.09 + 0.032 * dist));
            return d / max(dist, 1e-4);
        }

        // The 40th power by squaring: a software renderer pays dearly for pow.
        float Highlight(vec3 n, vec3 l, vec3 v)
        {
            float s2 = max(dot(n, normalize(l + v)), 0.0);
            s2 *= s2;
            float s8 = s2 * s2;
            s8 *= s8;
            float s32 = s8 * s8;
            s32 *= s32;
            return s32 * s8 * 0.28 * step(0.0, dot(n, l));
        }

        vec3 Highlights(vec3 p, vec3 n, vec3 v)
        {
            vec3 shine = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                float fade;
                vec3 l = ToLight(i, p, fade);
                shine += lightColor[i] * Highlight(n, l, v) * fade;
            }
            return shine;
        }

        // Ambient (sky above, a darker bounce from below), the lights and the rim; the highlights apart.
        vec3 Shade(vec3 p, vec3 n, vec3 v, vec3 base, out vec3 shine)
        {
            float up = n.y * 0.5 + 0.5;
            vec3 light = ambient * mix(vec3(0.55), vec3(1.0), up) + skyTint * 0.12 * up;
            shine = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                float fade;
                vec3 l = ToLight(i, p, fade);
                // Slightly wrapped light: softer terminator, friendlier on primitive shapes.
                light += lightColor[i] * clamp((dot(n, l) + 0.25) / 1.25, 0.0, 1.0) * fade;
                shine += lightColor[i] * Highlight(n, l, v) * fade;
            }
            float edge = 1.0 - max(dot(n, v), 0.0);
            return base * light + edge * edge * edge * 0.22 * (ambient + skyTint * 0.5);
        }

        float Fog(float eyeDistance)
        {
            return clamp(1.0 - exp(-fogDensity * eyeDistance), 0.0, 0.6);
        }

        """;
}
