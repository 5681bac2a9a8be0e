namespace Kickvar.Engine;

/// <summary>GLSL 330 sources of the one 3D shader: base colour × texture, optional stripes, directional light plus ambient.</summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 localPos;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            localPos = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 localPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int unlit;
        uniform vec4 stripeColor;
        uniform float stripeWidth;
        uniform int stripeAxis;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (stripeWidth > 0.0)
            {
                float c = stripeAxis == 0 ? localPos.x : (stripeAxis == 1 ? localPos.y : localPos.z);
                if (mod(floor(c / stripeWidth), 2.0) > 0.5) base.rgb = mix(base.rgb, stripeColor.rgb, stripeColor.a);
            }
            vec3 lit = vec3(1.0);
            if (unlit == 0)
            {
                float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
                lit = ambient + lightColor * d;
            }
            finalColor = vec4(min(base.rgb * lit, vec3(1.0)), base.a);
        }
        """;
}
