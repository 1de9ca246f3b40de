namespace SlapDuel.Desktop.Rendering;

/// <summary>The GLSL of the lit shapes, drawn instanced: hemisphere ambient, up to four lights, a rim, highlights, glow and fog.</summary>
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
        out vec4 fragColor;
        out float fragGlow;
        void main()
        {
            // The bottom row of an affine matrix is spare: it brings the shape's colour and glow.
            mat4 model = instanceTransform;
            vec4 extra = vec4(model[0].w, model[1].w, model[2].w, model[3].w);
            model[0].w = 0.0;
            model[1].w = 0.0;
            model[2].w = 0.0;
            model[3].w = 1.0;
            fragColor = vec4(extra.rgb, floor(extra.w) / 255.0);
            fragGlow = fract(extra.w) / 0.998;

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
        in vec4 fragColor;
        in float fragGlow;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 skyTint;
        uniform int lightCount;
        uniform int lightKind[4];
        uniform vec3 lightVector[4];
        uniform vec3 lightColor[4];
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toEye = viewPos - fragPosition;
            float eyeDistance = length(toEye);
            vec3 v = toEye / max(eyeDistance, 1e-4);
            vec3 base = fragColor.rgb;

            // Sky above, a darker bounce from below.
            float up = n.y * 0.5 + 0.5;
            vec3 light = ambient * mix(vec3(0.55), vec3(1.0), up) + skyTint * 0.12 * up;
            vec3 shine = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= lightCount) break;
                vec3 l;
                float fade = 1.0;
                if (lightKind[i] == 0)
                {
                    l = normalize(-lightVector[i]);
                }
                else
                {
                    vec3 d = lightVector[i] - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 1e-4);
                    fade = 1.0 / (1.0 + 0.09 * dist + 0.032 * dist * dist);
                }
                float facing = dot(n, l);
                // Slightly wrapped light: softer terminator, friendlier on primitive shapes.
                float diffuse = clamp((facing + 0.25) / 1.25, 0.0, 1.0);
                light += lightColor[i] * diffuse * fade;
                vec3 h = normalize(l + v);
                // the 40th power by squaring: a software renderer pays dearly for pow
                float s2 = max(dot(n, h), 0.0);
                s2 *= s2;
                float s8 = s2 * s2;
                s8 *= s8;
                float s32 = s8 * s8;
                s32 *= s32;
                shine += lightColor[i] * (s32 * s8) * 0.28 * fade * step(0.0, facing);
            }
            float edge = 1.0 - max(dot(n, v), 0.0);
            float rim = edge * edge * edge;
            vec3 color = base * light + shine + rim * 0.22 * (ambient + skyTint * 0.5);
            color = mix(color, base * 1.15 + vec3(0.08), clamp(fragGlow, 0.0, 1.0));

            float fog = 1.0 - exp(-fogDensity * eyeDistance);
            color = mix(color, fogColor, clamp(fog, 0.0, 0.6));
            finalColor = vec4(color, fragColor.a);
        }
        """;
}
