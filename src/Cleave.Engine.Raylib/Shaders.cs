namespace Cleave.Engine.Raylib;

/// <summary>
/// GLSL 3.30 sources of the lit surface shader (sun, hemisphere ambient, emission, distance fog), which also skins
/// meshes on the GPU when <c>skinned</c> is 1: each vertex's four bones (attribute 7, where raylib uploads them) and
/// weights (attribute 8) over the bone matrices in row <c>boneRow</c> (plus the copy's index in an instanced draw) of
/// the float texture <c>texture1</c>, four texels a matrix (at most <see cref="GpuMesh.MaxGpuBones"/> a row), and draws
/// many copies of a mesh at once when <c>instanced</c> is 1, each with its model matrix (attributes 9 to 12). A vertex whose second
/// texture coordinates start with 1 is unlit (merged meshes carry their unlit materials' vertices so).
/// </summary>
internal static class Shaders
{
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 7) in vec4 vertexBoneIds;
        layout(location = 8) in vec4 vertexBoneWeights;
        layout(location = 5) in vec2 vertexTexCoord2;
        layout(location = 9) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform sampler2D texture1;
        uniform int boneRow;
        uniform int skinned;
        uniform int instanced;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragUnlit;
        mat4 bone(float index)
        {
            ivec2 at = ivec2(int(index) * 4, boneRow + gl_InstanceID);
            return mat4(texelFetch(texture1, at, 0), texelFetch(texture1, at + ivec2(1, 0), 0),
                texelFetch(texture1, at + ivec2(2, 0), 0), texelFetch(texture1, at + ivec2(3, 0), 0));
        }
        void main()
        {
            vec4 position = vec4(vertexPosition, 1.0);
            vec3 normal = vertexNormal;
            if (skinned == 1) {
                // Linear-blend skinning into world space (the model matrix is then the identity).
                mat4 skin = bone(vertexBoneIds.x) * vertexBoneWeights.x + bone(vertexBoneIds.y) * vertexBoneWeights.y
                    + bone(vertexBoneIds.z) * vertexBoneWeights.z + bone(vertexBoneIds.w) * vertexBoneWeights.w;
                position = skin * position;
                normal = mat3(skin) * normal;
            }
            mat4 model = matModel;
            mat3 normalMatrix = mat3(matNormal);
            if (instanced == 1) {
                // One draw of many copies: each copy's model matrix comes with it, and mvp holds no model.
                model = instanceTransform;
                normalMatrix = transpose(inverse(mat3(instanceTransform)));
            }
            fragPosition = vec3(model * position);
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(normalMatrix * normal);
            fragColor = vertexColor;
            fragUnlit = vertexTexCoord2.x;
            gl_Position = instanced == 1 ? mvp * instanceTransform * position : mvp * position;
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
        in float fragUnlit;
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
            if (kind == 1 || fragUnlit > 0.5) {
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
