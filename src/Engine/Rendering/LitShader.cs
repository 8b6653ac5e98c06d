/*
 * Holds the GLSL 330 sources of the 3D view's shader as two strings that must agree with each
 * other. The vertex stage passes world position, scaled texture coordinates, vertex colour and
 * world normal under the frag names, and the fragment stage lights and fogs them. Renaming an out
 * variable in one string without its in twin in the other breaks linking.
 */
namespace Zandoria.Engine.Rendering;

/// <summary>The one shader of the 3D view: soft wrapped light from the sun, a sky/ground ambient, a faint rim and linear distance fog.</summary>
internal static class LitShader
{
    /// <summary>
    /// Texture coordinates are multiplied by uvTransform.xy, then shifted by uvTransform.zw. The
    /// normal goes in with w = 0, so any translation in matNormal has no effect on it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The normal is normalized again because interpolation across a triangle shortens it. Wrapped
    /// light reaches zero at a dot of -0.4, not 0: a surface edge-on to the sun still gets 0.4 /
    /// 1.4, about 0.29. With unlit at 1 the lighting and rim drop out, but emission and fog still
    /// apply. With a fogRange of 35 to 110, a fragment 72.5 away is half fog.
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
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform vec4 emission;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            // wrapped diffuse: soft terminator, nothing goes pitch black
            float wrap = clamp((dot(n, -lightDir) + 0.4) / 1.4, 0.0, 1.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 lit = base.rgb * (ambient + lightColor * wrap);
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            float rim = pow(1.0 - clamp(dot(n, toEye / max(dist, 1e-4)), 0.0, 1.0), 3.0) * 0.15;
            vec3 c = mix(lit + rim, base.rgb, unlit) + emission.rgb;
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, f), base.a);
        }
        """;
}
