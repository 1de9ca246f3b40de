namespace SlapDuel.Desktop.Rendering;

/// <summary>
/// The GLSL of the lit shapes, drawn instanced: hemisphere ambient, up to four lights (a
/// directional light has w = 0 in its vector, a lamp w = 1 and its position), a rim, highlights,
/// glow and fog, all per pixel.
/// </summary>
/// <remarks>
/// A renderer without a graphics card shades the corners of every triangle on one thread and the
/// pixels on all of them, and pays per triangle for every value handed from one to the other. So
/// the corners do as little as they can, and the colour and glow, one per shape, go over flat:
/// nothing to interpolate.
/// </remarks>
internal static class LightingShader
{
    public const int MaxLights = 4;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        // red, green, blue, then alpha (whole 0-255) plus glow (fraction), as the instance brings them
        flat out vec4 fragColor;

        void main()
        {
            // The bottom row of an affine matrix is spare: it brings the shape's colour and glow.
            mat4 model = instanceTransform;
            fragColor = vec4(model[0].w, model[1].w, model[2].w, model[3].w);
            model[0].w = 0.0;
            model[1].w = 0.0;
            model[2].w = 0.0;
            model[3].w = 1.0;

            // Normals by the cofactors of the model matrix: right under uneven scale, no inverse needed.
            mat3 m = mat3(model);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float handedness = dot(m[0], cofactor[0]) < 0.0 ? -1.0 : 1.0;
            fragNormal = normalize(cofactor * vertexNormal) * handedness;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        flat in vec4 fragColor;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 skyTint;
        uniform vec4 lightVector[4];
        uniform vec3 lightColor[4];
        uniform vec3 fogColor;
        uniform float fogDensity;
        // 1 while the scene is drawn as in a mirror: its front faces then wind the other way
        uniform float mirrored;
        out vec4 finalColor;

        void main()
        {
            vec3 p = fragPosition;
            vec3 n = normalize(fragNormal);
            if (gl_FrontFacing == (mirrored > 0.5)) n = -n;
            vec3 toEye = viewPos - p;
            float eyeDistance = length(toEye);
            vec3 v = toEye / max(eyeDistance, 1e-4);
            vec3 base = fragColor.rgb;
            float glow = clamp(fract(fragColor.w) / 0.998, 0.0, 1.0);

            // Sky above, a darker bounce from below.
            float up = n.y * 0.5 + 0.5;
            vec3 light = ambient * mix(vec3(0.55), vec3(1.0), up) + skyTint * 0.12 * up;
            vec3 shine = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                // Towards the light, and how much of it is left after the distance; no branch on the kind.
                vec4 lv = lightVector[i];
                vec3 d = lv.xyz - p * lv.w;
                float dist = length(d);
                float fade = 1.0 / (1.0 + lv.w * dist * (0.09 + 0.032 * dist));
                vec3 l = d / max(dist, 1e-4);
                float facing = dot(n, l);
                // Slightly wrapped light: softer terminator, friendlier on primitive shapes.
                light += lightColor[i] * clamp((facing + 0.25) / 1.25, 0.0, 1.0) * fade;
                // the 40th power by squaring: a software renderer pays dearly for pow
                float s2 = max(dot(n, normalize(l + v)), 0.0);
                s2 *= s2;
                float s8 = s2 * s2;
                s8 *= s8;
                float s32 = s8 * s8;
                s32 *= s32;
                shine += lightColor[i] * (s32 * s8) * 0.28 * fade * step(0.0, facing);
            }
            float edge = 1.0 - max(dot(n, v), 0.0);
            vec3 color = base * light + shine + edge * edge * edge * 0.22 * (ambient + skyTint * 0.5);
            color = mix(color, base * 1.15 + vec3(0.08), glow);

            float fog = clamp(1.0 - exp(-fogDensity * eyeDistance), 0.0, 0.6);
            finalColor = vec4(mix(color, fogColor, fog), floor(fragColor.w) / 255.0);
        }
        """;
}
