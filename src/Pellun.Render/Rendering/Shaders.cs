namespace Pellun.Render.Rendering;

/// <summary>The world shader: warm sun with soft bands, sky/ground ambient, rim light and distance fog.</summary>
internal static class Shaders
{
    // Each instance matrix carries its tint in the row the affine transform leaves free.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;

        uniform mat4 mvp;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;

        void main()
        {
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = transpose(inverse(mat3(model))) * vertexNormal;
            fragColor = vertexColor * tint;
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;

        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float rim;
        uniform float emission;
        uniform int unlit;
        uniform int pointCount;
        uniform vec4 pointPos[4];
        uniform vec4 pointColor[4];

        out vec4 finalColor;

        void main()
        {
            vec4 base = fragColor * colDiffuse;
            if (unlit == 1) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            float ndl = dot(n, toSun);
            // soft two-band light: a cartoon look without hard edges
            float wrapped = clamp((ndl + 0.2) / 1.2, 0.0, 1.0);
            float band = smoothstep(0.05, 0.35, wrapped) * 0.6 + smoothstep(0.45, 0.85, wrapped) * 0.4;
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 light = ambient + sunColor * band * 0.58;
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i].xyz - fragPosition;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                light += pointColor[i].rgb * att * att * max(dot(n, d / max(dist, 0.0001)), 0.0);
            }
            vec3 toEye = normalize(viewPos - fragPosition);
            float rimLight = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), 3.0) * rim;
            vec3 color = base.rgb * light + rimLight * vec3(1.0, 0.97, 0.9);
            color = mix(color, base.rgb, emission);
            float f = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, f * f * (3.0 - 2.0 * f));
            finalColor = vec4(color, base.a);
        }
        """;
}
