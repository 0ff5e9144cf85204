namespace Korvex.Engine.RaylibBackend;

/// <summary>The GLSL 330 sources of the scene shader (lit, unlit, translucent and reflective materials).</summary>
internal static class Glsl
{
    public const string SceneVertex = """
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
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SceneFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec4 fogColor;
        uniform vec4 fogParams;      // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end
        uniform vec4 uvTransform;    // scale xy, offset zw
        uniform vec4 options;        // lit, flip v, reflection strength, discard below alpha
        uniform vec4 viewport;       // x, y, width, height of the picture in pixels
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord * uvTransform.xy + uvTransform.zw;
            if (options.y > 0.5) uv.y = 1.0 - uv.y;
            vec4 albedo = texture(texture0, uv) * colDiffuse * fragColor;
            if (albedo.a < options.w) discard;
            vec3 rgb = albedo.rgb;
            if (options.x > 0.5)
            {
                vec3 n = fragNormal;
                if (dot(n, n) < 0.01) n = cross(dFdx(fragPosition), dFdy(fragPosition));
                n = normalize(n);
                float diffuse = max(dot(n, -sunDir), 0.0);
                rgb = albedo.rgb * (ambient + sunColor * diffuse);
            }
            if (options.z > 0.0)
            {
                vec2 suv = (gl_FragCoord.xy - viewport.xy) / viewport.zw;
                rgb = mix(rgb, texture(texture1, suv).rgb, options.z);
            }
            if (fogParams.x > 0.5)
            {
                float d = length(fragPosition - viewPos);
                float f;
                if (fogParams.x < 1.5) f = clamp((d - fogParams.z) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
                else if (fogParams.x < 2.5) f = 1.0 - exp(-fogParams.y * d);
                else f = 1.0 - exp(-(fogParams.y * d) * (fogParams.y * d));
                rgb = mix(rgb, fogColor.rgb, f);
            }
            finalColor = vec4(rgb, albedo.a);
        }
        """;
}
