/*
 * Holds the two GLSL stages that RaylibRenderer compiles into the one program all its meshes use.
 * The vertex stage passes on world-space positions and normals, and the fragment stage lights
 * them, then blends towards the fog colour by distance: with fog from 20 to 60, a point at 30 is a
 * quarter fogged. Direct light is 0.85 of the usual cosine plus 0.15 of a wrapped one, so a
 * surface side-on to the sun still gets 0.075.
 */
namespace Cleave.Engine.Raylib;

/// <summary>GLSL 3.30 sources of the lit surface shader (sun, hemisphere ambient, emission, distance fog).</summary>
internal static class Shaders
{
    /// <summary>
    /// raylib finds the vertex inputs, the three matrices, texture0 and colDiffuse by these default
    /// names and fills them in DrawMesh, so renaming one leaves it unset. The normal is transformed
    /// with w = 0 so that translation cannot affect it. Positions stay in world space because the
    /// camera position they are compared with is given there.
    /// </summary>
    public const string SurfaceVertex = """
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
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // World space is the engine's own (left-handed); only the view matrix mirrors it for OpenGL, so lighting
    // here needs no conversion.
    public const string SurfaceFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec3 fogRange;
        uniform vec3 cameraPosition;
        uniform vec3 emission;
        uniform int kind;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 color;
            if (kind == 1) {
                color = base.rgb;
            } else {
                vec3 toLight = -sunDirection;
                float diffuse = max(dot(n, toLight), 0.0);
                // Wrap a little light around the terminator so shapes read softly.
                diffuse = diffuse * 0.85 + max(dot(n, toLight) * 0.5 + 0.5, 0.0) * 0.15;
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 toEye = normalize(cameraPosition - fragPosition);
                float spec = pow(max(dot(n, normalize(toLight + toEye)), 0.0), 32.0) * 0.18;
                float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.12;
                color = base.rgb * (ambient + sunColor * diffuse) + sunColor * spec + ambientSky * rim;
                if (kind == 2) color += emission;
            }
            float dist = distance(fragPosition, cameraPosition);
            float fog = fogRange.z * clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;
}
