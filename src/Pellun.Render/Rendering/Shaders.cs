/*
 * Gives the GLSL pair that draws instanced, lit and fogged geometry. The vertex stage takes the
 * tint out of the instance matrix and puts 0, 0, 0, 1 back before transforming, since leftover
 * tint would distort positions. It then multiplies the world position by mvp, so mvp must not
 * contain the instance transform again. The lit colour and world position pass to the fragment
 * stage through outputs whose names must match its inputs. Both stages read viewPos and unlit.
 * pointCount must stay within 0 to 4, the length of the light arrays, and each light's w is its
 * reach: halfway there, attenuation is 0.25.
 */
namespace Pellun.Render.Rendering;

/// <summary>
/// The world shader: warm sun with soft bands, sky/ground ambient, rim light and point lights, worked
/// out per vertex (low-poly faces are flat anyway, and a software renderer pays for every pixel);
/// distance fog per pixel so large flat ground still fades evenly.
/// </summary>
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
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float rim;
        uniform float emission;
        uniform int unlit;
        uniform int pointCount;
        uniform vec4 pointPos[4];
        uniform vec4 pointColor[4];

        out vec3 fragPosition;
        out vec4 fragColor;

        void main()
        {
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            gl_Position = mvp * world;
            vec4 base = vertexColor * tint * colDiffuse;
            if (unlit == 1) { fragColor = base; return; }

            // the inverse transpose of rotation times scale, without inverting: divide by the squared axis scales
            mat3 m3 = mat3(model);
            vec3 s2 = vec3(dot(m3[0], m3[0]), dot(m3[1], m3[1]), dot(m3[2], m3[2]));
            vec3 n = normalize(m3 * (vertexNormal / max(s2, vec3(1e-8))));
            float wrapped = clamp((dot(n, toSun) + 0.2) / 1.2, 0.0, 1.0);
            // soft two-band light: a cartoon look without hard edges
            float band = smoothstep(0.05, 0.35, wrapped) * 0.6 + smoothstep(0.45, 0.85, wrapped) * 0.4;
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * band * 0.58;
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i].xyz - world.xyz;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                light += pointColor[i].rgb * att * att * max(dot(n, d / max(dist, 0.0001)), 0.0);
            }
            vec3 toEye = normalize(viewPos - world.xyz);
            float rimLight = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), 3.0) * rim;
            vec3 color = base.rgb * light + rimLight * vec3(1.0, 0.97, 0.9);
            // bright light would clip to white: compress the highlights, keeping hue and saturation
            float peak = max(color.r, max(color.g, color.b));
            if (peak > 0.8) color *= (0.8 + 0.2 * (1.0 - exp((0.8 - peak) / 0.2))) / peak;
            fragColor = vec4(mix(color, base.rgb, emission), base.a);
        }
        """;

    /// <summary>
    /// Blends the interpolated vertex colour towards fogColor by the pixel's distance from viewPos,
    /// with fogRange.x as the start and fogRange.y as the end. The cubic eases both ends: with a
    /// range of 50 to 150, a distance of 75 gives f = 0.25 and a blend of about 0.16, while 100
    /// gives exactly 0.5. The 0.001 floor keeps the division defined when start and end coincide.
    /// Alpha passes through unfogged, and unlit pixels skip the fog altogether.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;

        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int unlit;

        out vec4 finalColor;

        void main()
        {
            if (unlit == 1) { finalColor = fragColor; return; }
            float f = clamp((distance(viewPos, fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(fragColor.rgb, fogColor, f * f * (3.0 - 2.0 * f)), fragColor.a);
        }
        """;
}
