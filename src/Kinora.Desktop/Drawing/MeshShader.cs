/*
 * Compiles the GLSL program for meshes and sets its inputs through raw GL calls. The constructor
 * needs an open window, because it compiles at once and looks up the uniform locations. For a
 * camera, the scene renderer calls Use to bind the program and set the light, then SetObject
 * before each mesh it draws. SetObject writes to whatever program is bound, so Use has to come
 * first and nothing may switch programs in between.
 */
using System.Numerics;
using Kinora.Desktop.Gl;
using Raylib_cs;

namespace Kinora.Desktop.Drawing;

/// <summary>The program that draws engine meshes: one texture tinted by a colour, one directional light.</summary>
internal sealed unsafe class MeshShader : IDisposable
{
    /// <summary>
    /// The inverse transpose keeps normals perpendicular to their surface under uneven scale: with
    /// x scaled by 2, a normal's x is halved, not doubled.
    /// </summary>
    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec2 aUV;
        layout(location = 2) in vec3 aNormal;
        uniform mat4 uMvp;
        uniform mat4 uModel;
        out vec2 vUV;
        out vec3 vNormal;
        void main() {
            vUV = aUV;
            vNormal = mat3(transpose(inverse(uModel))) * aNormal;
            gl_Position = uMvp * vec4(aPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light direction is the way the light travels, so it is negated to point back at the
    /// source. Lighting scales only rgb; alpha stays texture alpha times colour alpha.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 vUV;
        in vec3 vNormal;
        uniform sampler2D uTexture;
        uniform vec4 uColor;
        uniform int uLit;
        uniform vec3 uLightDirection;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        out vec4 fragColor;
        void main() {
            vec4 color = texture(uTexture, vUV) * uColor;
            if (uLit == 1) {
                vec3 n = normalize(vNormal);
                float diffuse = max(dot(n, -uLightDirection), 0.0);
                color.rgb *= uAmbient + uLightColor * diffuse;
            }
            fragColor = color;
        }
        """;

    private readonly Shader _shader;
    private readonly int _mvp, _model, _texture, _color, _lit, _lightDirection, _lightColor, _ambient;

    public MeshShader()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // raylib hands back its default shader when compiling fails, so getting that id means
        // failure.
        if (_shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The mesh shader did not compile; see the raylib log.");
        _mvp = Raylib.GetShaderLocation(_shader, "uMvp");
        _model = Raylib.GetShaderLocation(_shader, "uModel");
        _texture = Raylib.GetShaderLocation(_shader, "uTexture");
        _color = Raylib.GetShaderLocation(_shader, "uColor");
        _lit = Raylib.GetShaderLocation(_shader, "uLit");
        _lightDirection = Raylib.GetShaderLocation(_shader, "uLightDirection");
        _lightColor = Raylib.GetShaderLocation(_shader, "uLightColor");
        _ambient = Raylib.GetShaderLocation(_shader, "uAmbient");
    }

    public void Use(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient)
    {
        GlApi.UseProgram(_shader.Id);
        // Sampler value 0 names texture unit 0, the unit SetObject activates.
        GlApi.Uniform1i(_texture, 0);
        GlApi.Uniform3f(_lightDirection, lightDirection.X, lightDirection.Y, lightDirection.Z);
        GlApi.Uniform3f(_lightColor, lightColor.X, lightColor.Y, lightColor.Z);
        GlApi.Uniform3f(_ambient, ambient.X, ambient.Y, ambient.Z);
    }

    /// <summary>Per-object values. Row-vector matrices read as column-major are exactly what GLSL multiplies.</summary>
    public void SetObject(in Matrix4x4 model, in Matrix4x4 modelViewProjection, Kinora.Engine.Color color, bool lit, uint textureId)
    {
        // Pinning gives GL a stable address for the 16 floats; the 0 asks for no transpose.
        fixed (Matrix4x4* m = &model) GlApi.UniformMatrix4fv(_model, 1, 0, (float*)m);
        fixed (Matrix4x4* mvp = &modelViewProjection) GlApi.UniformMatrix4fv(_mvp, 1, 0, (float*)mvp);
        GlApi.Uniform4f(_color, color.R, color.G, color.B, color.A);
        GlApi.Uniform1i(_lit, lit ? 1 : 0);
        GlApi.ActiveTexture(GlConst.Texture0);
        GlApi.BindTexture(GlConst.Texture2D, textureId);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
