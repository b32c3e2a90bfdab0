using System.Numerics;
using Raylib_cs;

namespace CandyWorks.Engine.Desktop;

/// <summary>
/// The per-pixel lit material every mesh is drawn with: a directional key light, ambient light and a
/// specular highlight whose strength is the renderer's gloss; vertex colours times the material colour.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform float gloss;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toLight = normalize(-lightDirection);
            vec3 toView = normalize(viewPosition - fragPosition);
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 halfway = normalize(toLight + toView);
            float shininess = mix(8.0, 96.0, clamp(gloss, 0.0, 1.0));
            float specular = diffuse > 0.0 ? pow(max(dot(n, halfway), 0.0), shininess) * gloss : 0.0;
            vec4 baseColor = fragColor * colDiffuse;
            vec3 rgb = baseColor.rgb * (ambientColor + lightColor * diffuse) + lightColor * specular;
            finalColor = vec4(rgb, baseColor.a);
        }
        """;

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _viewPosition;
    private readonly int _gloss;
    private Material _material;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The lit mesh shader did not compile on this GL driver.");
        }

        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _gloss = Raylib.GetShaderLocation(Shader, "gloss");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>Sets the light and eye for this frame.</summary>
    public void SetScene(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition)
    {
        Raylib.SetShaderValue(Shader, _lightDirection, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientColor, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Draws one mesh. <paramref name="modelRowVector"/> is a System.Numerics world matrix (row
    /// vectors, translation in the last row); raylib stores matrices the other way round, so it is
    /// transposed on the way in.
    /// </summary>
    public void Draw(GpuMesh mesh, Matrix4x4 modelRowVector, Raylib_cs.Color color, float gloss)
    {
        Raylib.SetShaderValue(Shader, _gloss, gloss, ShaderUniformDataType.Float);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh.Handle, _material, Matrix4x4.Transpose(modelRowVector));
    }

    public void Dispose()
    {
        // The default material shares raylib's default texture; only the shader and the map array are ours.
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(_material.Maps);
        _material = default;
    }
}
