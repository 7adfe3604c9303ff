/*
 * Holds the GLSL source that RaylibRenderBackend compiles once in its constructor and uses for
 * every mesh it draws; the sky is drawn without it. The vertex stage poses and projects each
 * vertex, and the fragment stage lights, tints and fogs each pixel. The backend finds its uniforms
 * by name, so renaming one here needs the same change there. MaxBones also caps what
 * MeshUpload.WriteBones copies, and must equal the array length written out in the vertex source.
 */
namespace Vornak.Desktop.Backends;

/// <summary>
/// The one shader of the 3D view: a directional light, a sky-tinted ambient term and distance fog. A body's
/// parts can be posed here by bones (raylib's bone attributes and matrices), each vertex following one bone.
/// </summary>
internal static class LitShader
{
    /// <summary>Bones one draw can carry: a body's parts and what it wears and holds, within the uniforms any GL 3.3 offers.</summary>
    public const int MaxBones = 48;

    /// <summary>
    /// The bone is applied before both matModel and mvp, so lighting, fog and screen position all
    /// see the posed vertex. Only the first bone id is read and weights are ignored. With inFront
    /// set, device depth -1 stays -1 and depth 1 becomes 0.02 - 0.98 = -0.96.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 boneMatrices[48];
        uniform float skinned;
        uniform float inFront;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 position = vec4(vertexPosition, 1.0);
            vec3 normal = vertexNormal;
            if (skinned > 0.5)
            {
                // Parts are rigid and evenly scaled: the bone's own turn carries the normal.
                mat4 bone = boneMatrices[int(vertexBoneIds.x)];
                position = bone * position;
                normal = mat3(bone) * normal;
            }
            fragPosition = vec3(matModel * position);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(normal, 0.0)));
            gl_Position = mvp * position;
            // The first-person view keeps the nearest slice of the depth range to itself, so it is never behind the world.
            if (inFront > 0.5) gl_Position.z = gl_Position.z * 0.02 - 0.98 * gl_Position.w;
        }
        """;

    /// <summary>
    /// The light direction points the way light travels, hence its negation. Fog eases out: with a
    /// range of 10 to 30, distance 20 gives 0.5, then 0.5 * 1.5 = 0.75. The 0.001 floor avoids
    /// dividing by zero when start equals end. Unlit surfaces skip lighting but still take fog, and
    /// alpha is left unfogged for blending.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogOn;
        uniform float unlit;
        uniform float keepNormal;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            // A thin thing seen from behind faces the viewer with its back, unless it is lit like the ground under it.
            if (!gl_FrontFacing && keepNormal < 0.5) n = -n;
            float sun = max(dot(n, -lightDir), 0.0);
            // Light from the sky dome is stronger from above; a little of it bounces up from the ground.
            float dome = 0.5 + 0.5 * n.y;
            vec3 ambientLight = ambient * mix(0.55, 1.0, dome) + skyColor * 0.12 * dome;
            vec3 lit = base.rgb * (ambientLight + lightColor * sun);
            vec3 color = mix(lit, base.rgb, unlit);
            float distance = length(viewPos - fragPosition);
            float fog = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogOn;
            fog = fog * (2.0 - fog);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;
}
