/*
 * Draws lit, unlit, translucent and mirror-like surfaces with one shader pair, so materials differ
 * by uniform values and not by program. The vertex stage hands world-space position and normal to
 * the fragment stage, which does its lighting, ripples and fog in that space. The two sources are
 * joined by name: each fragment input must match a vertex output in name and type, or the program
 * does not link.
 */
namespace Korvex.Engine.RaylibBackend;

/// <summary>The GLSL 330 sources of the scene shader (lit, unlit, translucent and reflective materials).</summary>
internal static class Glsl
{
    /// <summary>
    /// The position is transformed twice: by matModel alone for the world-space value the fragment
    /// stage measures with, and by mvp for the screen. The normal goes in with w = 0 so that a
    /// translation in the matrix cannot shift it. It is not normalised here, because interpolation
    /// across the triangle would change its length again; the fragment stage does that.
    /// </summary>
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

    /// <summary>
    /// The order matters: alpha test, light, lamp blend, reflection, then fog, so that fog also
    /// covers lamps and mirrored pixels. sunDir points from the sun towards the scene and is used
    /// without normalising, so it must have unit length. Sky light is scaled by 1.12 for a normal
    /// facing up, 0.92 sideways and 0.72 down. A vertex alpha of 0.25 in lamp mode gives lamp =
    /// 0.75, three quarters unlit colour. Linear fog from 10 to 30 gives 0.5 at distance 20; the
    /// 0.001 floor prevents division by zero when start equals end.
    /// </summary>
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
        uniform vec4 options;        // lit (0 no, 1 yes, 2 yes with lamps in the vertex alpha), flip v, reflection strength, discard below alpha
        uniform vec4 viewport;       // x, y, width, height of the picture in pixels
        uniform vec4 surface;        // gloss 0..1, ripple strength, time in seconds, unused
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord * uvTransform.xy + uvTransform.zw;
            if (options.y > 0.5) uv.y = 1.0 - uv.y;
            vec4 tex = texture(texture0, uv);
            vec4 albedo = tex * colDiffuse * fragColor;
            // Opaque lit surfaces read a vertex alpha below 1 as a lamp: shown at its own colour in any light.
            float lamp = 0.0;
            if (options.x > 1.5) { lamp = 1.0 - fragColor.a; albedo.a = tex.a * colDiffuse.a; }
            if (albedo.a < options.w) discard;
            vec3 rgb = albedo.rgb;
            vec3 n = vec3(0.0, 1.0, 0.0);
            if (options.x > 0.5)
            {
                n = fragNormal;
                if (dot(n, n) < 0.01) n = cross(dFdx(fragPosition), dFdy(fragPosition));
                n = normalize(n);
                float diffuse = max(dot(n, -sunDir), 0.0);
                // The sky lights what faces up more than what faces down.
                vec3 sky = ambient * (0.72 + 0.4 * (0.5 + 0.5 * n.y));
                rgb = albedo.rgb * (sky + sunColor * diffuse);
                if (surface.x > 0.0 && diffuse > 0.0)
                {
                    vec3 h = normalize(normalize(viewPos - fragPosition) - sunDir);
                    // A highlight of power 16 (or 48 for the glossiest) by squaring: cheaper than pow in software.
                    float s = max(dot(n, h), 0.0);
                    float s4 = s * s; s4 *= s4;
                    float s16 = s4 * s4; s16 *= s16;
                    float highlight = (surface.x > 0.7 ? s16 * s16 * s16 : s16) * surface.x;
                    rgb += sunColor * highlight * 0.6;
                    albedo.a = min(1.0, albedo.a + highlight);
                }
                rgb = mix(rgb, albedo.rgb, lamp);
            }
            if (options.z > 0.0)
            {
                vec2 suv = (gl_FragCoord.xy - viewport.xy) / viewport.zw;
                if (surface.y > 0.0)
                {
                    // Ripples: the mirror picture wobbles by two crossing waves.
                    float t = surface.z;
                    suv += surface.y * vec2(sin(fragPosition.x * 0.9 + fragPosition.z * 0.35 + t * 1.7),
                                            sin(fragPosition.z * 0.8 - fragPosition.x * 0.3 + t * 1.3));
                }
                float strength = options.z;
                // Water: looked down at, it shows more of what lies below it (the Fresnel effect). A polished floor
                // keeps its strength.
                if (surface.y > 0.0) strength *= 1.0 - 0.55 * abs(dot(normalize(viewPos - fragPosition), n));
                rgb = mix(rgb, texture(texture1, suv).rgb, strength);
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
