/*
 * Compiles one GLSL program and feeds it the values raylib does not set itself. RaylibRenderer
 * puts the program into its shared material, calls SetLight once per RenderWorld before any camera
 * draws, and calls SetSurface before each DrawMesh. Uniforms keep their values in the program
 * between draws, so a part drawn without a fresh SetSurface would take the previous part's
 * settings.
 */
using System.Numerics;
using Raylib_cs;

namespace Orvane.Engine.Rendering;

/// <summary>
/// One directional light plus ambient over texture × colour × vertex colour, in GLSL 330 kept plain enough
/// for software GL. Attribute and matrix names are raylib's defaults, so DrawMesh feeds them.
/// </summary>
internal sealed class LitShader : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The normal is negated on back faces so a double-sided part is lit on the side being seen.
    /// With light 0.75 and ambient 0.4, a surface facing the light gets 1.15, one tilted 60° gets
    /// 0.775 and one turned away 0.4. Alpha is left unlit.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform int lit;
        uniform int flipV;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = vec2(fragTexCoord.x, flipV != 0 ? 1.0 - fragTexCoord.y : fragTexCoord.y);
            vec4 base = texture(texture0, uv) * colDiffuse * fragColor;
            vec3 light = vec3(1.0);
            if (lit != 0)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                light = ambientColor + lightColor * max(dot(n, -lightDirection), 0.0);
            }
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    readonly int lightDirectionLoc, lightColorLoc, ambientLoc, litLoc, flipVLoc;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // raylib hands back its default shader when compiling fails, so the validity check alone
        // would pass; comparing ids catches it.
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            Log.Error("The lit shader did not compile; meshes are drawn unlit.");
        // These names must match the GLSL uniforms; an unknown name yields -1, which raylib skips
        // when setting values.
        lightDirectionLoc = Raylib.GetShaderLocation(Shader, "lightDirection");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambientColor");
        litLoc = Raylib.GetShaderLocation(Shader, "lit");
        flipVLoc = Raylib.GetShaderLocation(Shader, "flipV");
    }

    public Shader Shader { get; }

    /// <summary>The light for this frame; the direction is already in raylib's world.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        // The shader does not normalize this vector, so its length would scale the brightness.
        Raylib.SetShaderValue(Shader, lightDirectionLoc, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLoc, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
    }

    public void SetSurface(bool lit, bool flipV)
    {
        Raylib.SetShaderValue(Shader, litLoc, lit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, flipVLoc, flipV ? 1 : 0, ShaderUniformDataType.Int);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
