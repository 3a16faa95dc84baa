namespace Megaphone.Desktop;

/// <summary>The window's GLSL programs (GLSL 3.30 core, which Mesa's software rasteriser runs).</summary>
internal static class Shaders
{
    // Vertices arrive in world space, transformed on the CPU when the frame was gathered (see
    // SceneRenderer): the vertex stage only projects, and passes the rest on.
    const string WorldInputs = """
        #version 330 core
        layout(location = 0) in vec3 position;
        layout(location = 1) in vec3 normal;
        layout(location = 2) in vec4 color;
        layout(location = 3) in vec4 emission;
        uniform mat4 viewProjection;

        """;

    // Sun, sky-tinted ambient and emission; then the top rolled off softly instead of clipped where
    // sun plus ambient overshoots 1, so light materials keep their shading (identity below 0.7,
    // same slope there). Faces turned to the sky get a little more ambient than those turned to the ground.
    const string Lighting = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        vec3 light(vec3 n, vec3 albedo, vec3 glow)
        {
            float sun = max(dot(n, -sunDirection), 0.0);
            vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
            vec3 lit = albedo * (ambient + sunColor * sun) + glow;
            vec3 over = max(lit - 0.7, 0.0);
            return min(lit, vec3(0.7)) + 0.3 * (1.0 - exp(-over / 0.3));
        }

        """;

    /// <summary>Lit surfaces of round meshes, lit per pixel from the interpolated normal.</summary>
    /// <remarks>Colour and emission are the same for every vertex of an instance: passed flat, the rasteriser need not interpolate them.</remarks>
    public const string LitVertex = WorldInputs + """
        out vec3 vNormal;
        flat out vec4 vColor;
        flat out vec3 vEmission;
        void main()
        {
            vNormal = normal;
            vColor = color;
            vEmission = emission.rgb;
            gl_Position = viewProjection * vec4(position, 1.0);
        }
        """;

    public const string LitFragment = "#version 330 core\n" + Lighting + """
        in vec3 vNormal;
        flat in vec4 vColor;
        flat in vec3 vEmission;
        out vec4 fragColor;
        void main()
        {
            fragColor = vec4(light(normalize(vNormal), vColor.rgb, vEmission), vColor.a);
        }
        """;

    /// <summary>
    /// Lit surfaces lit per vertex. Flat-faced meshes: every vertex of a face shares its normal,
    /// so each face gets exactly the colour per-pixel lighting gives it, for the cost of its
    /// corners instead of its pixels (the software rasteriser spent a third of a frame's fill on
    /// lighting the ground and the buildings). And the coarse stand-ins of round meshes, a few
    /// pixels across, where lighting per corner and per pixel look the same.
    /// </summary>
    /// <remarks>
    /// The instance's alpha rides in the lit colour's fourth channel: the same at every corner, it
    /// interpolates to itself exactly, and one output fewer is one set of plane equations fewer
    /// in the rasteriser's triangle set-up, which runs on the window's thread.
    /// </remarks>
    public const string VertexLitVertex = WorldInputs + Lighting + """
        out vec4 vLit;
        void main()
        {
            vLit = vec4(light(normalize(normal), color.rgb, emission.rgb), color.a);
            gl_Position = viewProjection * vec4(position, 1.0);
        }
        """;

    public const string VertexLitFragment = """
        #version 330 core
        in vec4 vLit;
        out vec4 fragColor;
        void main()
        {
            fragColor = vLit;
        }
        """;

    /// <summary>Blob shadows: a flat square whose fragments fade from the centre to a soft round edge.</summary>
    public const string ShadowVertex = WorldInputs + """
        out vec2 vLocal;
        flat out float vAlpha;
        void main()
        {
            // A shadow's vertices carry their square's own coordinates (−1..1) where the normal would be.
            vLocal = normal.xy;
            vAlpha = color.a;
            gl_Position = viewProjection * vec4(position, 1.0);
            // A nudge toward the eye keeps the shadow over the ground it lies on at any distance.
            gl_Position.z -= 0.0004 * gl_Position.w;
        }
        """;

    public const string ShadowFragment = """
        #version 330 core
        in vec2 vLocal;
        flat in float vAlpha;
        out vec4 fragColor;
        void main()
        {
            float d = length(vLocal);
            float a = vAlpha * (1.0 - smoothstep(0.35, 1.0, d));
            if (a <= 0.0) discard;
            fragColor = vec4(0.0, 0.0, 0.0, a);
        }
        """;
}
