/*
 * Builds the GLSL text that SurfaceShader compiles: one vertex and one fragment template, varied
 * by #define lines placed after the version line, which GLSL wants first. The vertex stage hands
 * on world position, normal, texture coordinate and colour; the fragment stage forms a base
 * colour, lights it in mode 0, adds emission and then applies fog. The instanced vertex text takes
 * its tint from the matrix row that SurfaceDrawer.InstanceTransform fills, and zeroes it before
 * transforming, so both must change together. Uniform names here must match SurfaceShader's list,
 * which looks up their locations by name.
 */
namespace Loftrun.Desktop.Drawing;

/// <summary>The engine's one surface shader: soft sun and sky light, gloss, rim, stripes, emission and linear fog.</summary>
internal static class ShaderSource
{
    /// <summary>
    /// The fragment text tests this as the literal 0, so a new number here must be written there
    /// too, or lighting is skipped. ModeOf falls back to it for any value but the two unlit ones.
    /// Diffuse light is wrapped as ndl * 0.6 + 0.4: a surface facing the light gets 1, one edge-on
    /// gets 0.4, and it reaches 0 only at ndl of about -0.67.
    /// </summary>
    public const int ModeLit = 0;
    /// <summary>
    /// The fog test is the literal mode != 1, so this value skips fog even when fogOn is set, as
    /// well as all lighting. What remains is the base colour plus emission: 0.5 with an emission of
    /// 0.2 comes out as 0.7. Stripes still show in the full program, since they are mixed in before
    /// the mode is looked at.
    /// </summary>
    public const int ModeUnlit = 1;
    /// <summary>
    /// Skips lighting but passes the fog test. With fogStart 10 and fogEnd 50, a point 30 away
    /// keeps (50 - 30) / 40 = half its colour, and from 50 on it is wholly fogColor. The divisor is
    /// held at 0.001 or more, so an equal start and end cannot divide by zero. Fog leaves alpha
    /// alone, so a faded shadow disc stays as see-through as before.
    /// </summary>
    public const int ModeUnlitFogged = 2;

    /// <summary>The shader's number for a way of shading.</summary>
    public static int ModeOf(SurfaceMode mode) => mode switch
    {
        SurfaceMode.Unlit => ModeUnlit,
        SurfaceMode.UnlitFogged => ModeUnlitFogged,
        _ => ModeLit,
    };

    // Instanced draws take the model matrix (and a colour) from a per-instance attribute, the others from a uniform.
    public static string Vertex(bool instanced) => (instanced ? "#version 330\n#define INSTANCED\n" : "#version 330\n") + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
        #ifdef INSTANCED
            // The bottom row of an instance's transform carries its colour (an affine transform has zeros there).
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], 1.0);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            // The cofactor matrix is the inverse transpose up to its determinant, which the normalize drops
            // but for its sign: three cross products instead of a matrix inverse per vertex, a large share of
            // a software renderer's vertex work.
            mat3 m = mat3(model);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float side = dot(m[0], cofactor[0]) < 0.0 ? -1.0 : 1.0;
            fragNormal = normalize(cofactor * vertexNormal) * side;
            gl_Position = mvp * world;
            fragColor = vertexColor * tint;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
        #ifndef INSTANCED
            fragColor = vertexColor;
        #endif
        }
        """;

    /// <summary>The whole surface shader: pictures and stripes included.</summary>
    public static string Fragment => FragmentOf(lean: false, matte: false);

    // The lean variant leaves out the picture (a white one multiplies by one) and the stripes: what most
    // of the screen is drawn with, and a software renderer pays for every instruction at every pixel. The
    // matte one, for surfaces without gloss (the clouds), leaves out the highlight too, which is zero there.
    public static string FragmentOf(bool lean, bool matte) => "#version 330\n" + (lean ? "#define LEAN\n" : "") + (matte ? "#define MATTE\n" : "") + """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform float gloss;
        uniform float rimStrength;
        uniform int mode;
        uniform float stripes;
        uniform vec4 stripeColor;
        uniform float fogOn;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        out vec4 finalColor;
        void main()
        {
        #ifdef LEAN
            vec4 base = colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor * texture(texture0, fragTexCoord);
            if (stripes > 0.5)
            {
                float s = fract((fragPosition.x + fragPosition.y - fragPosition.z) * 1.6);
                float edge = smoothstep(0.46, 0.5, s) - smoothstep(0.96, 1.0, s);
                base.rgb = mix(base.rgb, stripeColor.rgb, edge);
            }
        #endif
            vec3 color = base.rgb;
            if (mode == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 l = normalize(lightDir);
                float ndl = dot(n, l);
                // Wrapped diffuse keeps the shaded side soft instead of black.
                float diffuse = clamp(ndl * 0.6 + 0.4, 0.0, 1.0);
                float sky = n.y * 0.5 + 0.5;
                vec3 amb = ambient * mix(0.8, 1.1, sky);
        #ifdef MATTE
                float specular = 0.0;
        #else
                vec3 h = normalize(l + v);
                float power = mix(6.0, 90.0, gloss * gloss);
                float specular = pow(max(dot(n, h), 0.0), power) * gloss * 0.55 * smoothstep(-0.1, 0.2, ndl);
        #endif
                float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * rimStrength;
                color = base.rgb * (amb * 0.55 + lightColor * diffuse * 0.62) + lightColor * specular + rim * mix(vec3(1.0), base.rgb, 0.35) * 0.8;
            }
            color += emission;
            if (mode != 1 && fogOn > 0.5)
            {
                float d = length(viewPos - fragPosition);
                float f = clamp((fogEnd - d) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
                color = mix(fogColor, color, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;
}
