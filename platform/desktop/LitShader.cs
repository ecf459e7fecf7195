using System.Numerics;
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>
/// The one shader of the scene: wrapped lambert from the sun, a sky/ground ambient, a soft rim on
/// silhouettes and distance fog towards the sky colour. Vertex colours carry the colour of merged
/// static meshes; the material colour carries it for single shapes.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // Lighting and fog are worked out per vertex: the meshes are low-poly with flat faces, so a face
    // gets the same light either way, and software GL pays per pixel. The baker cuts the faces of the
    // very large shapes (a lake) into squares, so the fog interpolated across them stays true.
    // The light of one corner, shared with the instanced shapes so both are lit alike: wrapped diffuse
    // (the shadow side does not go flat and dark), a sky/ground ambient, a soft rim, then the fog.
    internal const string SHADE = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        vec4 shade(vec3 position, vec3 n, vec4 base)
        {
            float wrap = max((dot(n, -lightDir) + 0.3) / 1.3, 0.0);
            vec3 ambient = ambientColor * mix(0.7, 1.1, n.y * 0.5 + 0.5);
            vec3 toEye = viewPos - position;
            float dist = length(toEye);
            float rim = pow(1.0 - max(dot(n, toEye / max(dist, 1e-4)), 0.0), 3.0) * 0.22;
            vec3 lit = base.rgb * (ambient + lightColor * wrap) + rim * (lightColor * 0.6 + vec3(0.2));
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            return vec4(mix(lit, fogColor, fog * 0.85), base.a);
        }

        """;

    private const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        out vec4 fragLit;

        """ + SHADE + """
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLit = shade(position, n, vertexColor * colDiffuse);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lighting is all done per corner: the fragment passes it on (the instanced shapes use it too).
    internal const string FRAGMENT = """
        #version 330
        in vec4 fragLit;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragLit;
        }
        """;

    private readonly int _lightDirLoc;
    private readonly int _lightColorLoc;
    private readonly int _ambientLoc;
    private readonly int _viewPosLoc;
    private readonly int _fogColorLoc;
    private readonly int _fogRangeLoc;

    public LitShader()
    {
        _pShader = Raylib.LoadShaderFromMemory(VERTEX, FRAGMENT);
        _pIsValid = Raylib.IsShaderValid(_pShader);
        _lightDirLoc = Raylib.GetShaderLocation(_pShader, "lightDir");
        _lightColorLoc = Raylib.GetShaderLocation(_pShader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(_pShader, "ambientColor");
        _viewPosLoc = Raylib.GetShaderLocation(_pShader, "viewPos");
        _fogColorLoc = Raylib.GetShaderLocation(_pShader, "fogColor");
        _fogRangeLoc = Raylib.GetShaderLocation(_pShader, "fogRange");
    }

    public Shader _pShader { get; }

    public bool _pIsValid { get; }

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange)
    {
        Raylib.SetShaderValue(_pShader, _lightDirLoc, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_pShader, _lightColorLoc, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_pShader, _ambientLoc, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_pShader, _viewPosLoc, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_pShader, _fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_pShader, _fogRangeLoc, fogRange, ShaderUniformDataType.Vec2);
    }

    public void Dispose() => Raylib.UnloadShader(_pShader);
}
