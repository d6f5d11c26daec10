using System.Globalization;
using Motra.Text;
using Silk.NET.OpenGL;

namespace Motra.Desktop;

/// <summary>
/// The one program that draws every quad. Images: premultiplied texel times premultiplied tint.
/// Text: the texel's alpha is a distance (edge values per vertex, see <see cref="DistanceFieldEdges"/>),
/// giving an anti-aliased face, in the one-quad form with a coloured outline ring outside it. An outline
/// pass quad draws the outline colour out to the outer edge and leaves the face's inside (past its
/// smoothing band) to the face pass drawn after it. The texel's red (over its green, as pages are
/// premultiplied) is the depth of the letter hole it lies in (<see cref="SdfParams.NoHole"/> elsewhere): there the face and the outline reach only part way
/// in, so a hole never closes up; its green is the pocket fill (see <see cref="SdfParams"/>). The smoothing band is one screen pixel wide: Sharpness is alpha units
/// per draw-list pixel, divided by the letterbox scale.
/// </summary>
sealed class QuadShader : IDisposable
{
    const string VertexSource = """
        #version 330 core
        layout(location = 0) in vec2 aPos;
        layout(location = 1) in vec2 aUv;
        layout(location = 2) in vec4 aColor;
        layout(location = 3) in vec4 aOutline;
        layout(location = 4) in vec4 aParams;
        uniform vec2 uInvSize;
        out vec2 vUv;
        out vec4 vColor;
        out vec4 vOutline;
        out vec4 vParams;
        void main()
        {
            gl_Position = vec4(aPos * uInvSize * 2.0 - 1.0, 0.0, 1.0);
            vUv = aUv;
            vColor = aColor;
            vOutline = aOutline;
            vParams = aParams;
        }
        """;

    static readonly string Constants = string.Format(CultureInfo.InvariantCulture,
        "const float ON_EDGE = {0:R}; const float HOLE_FACE = {1:R}; const float HOLE_OUTER = {2:R}; const float NO_HOLE = {3:R};\n",
        SdfParams.OnEdgeAlpha, SdfParams.HoleFaceReach, SdfParams.HoleOutlineReach, (SdfParams.NoHole - 2f) / 255f);

    // vParams: x kind (0 image, 1 text, 2 text outline pass), y face edge, z outer edge, w distance per pixel.
    static readonly string FragmentSource = """
        #version 330 core
        in vec2 vUv;
        in vec4 vColor;
        in vec4 vOutline;
        in vec4 vParams;
        uniform sampler2D uTexture;
        uniform float uPixelScale;
        out vec4 fragColor;
        """ + "\n" + Constants + """
        void main()
        {
            // Pictures pick their mip level from the screen footprint; distance-field text reads only the
            // base level, whose edges a smaller level would move.
            vec2 texels = vUv * vec2(textureSize(uTexture, 0));
            vec2 dx = dFdx(texels), dy = dFdy(texels);
            float lod = vParams.x < 0.5 ? 0.5 * log2(max(max(dot(dx, dx), dot(dy, dy)), 1e-8)) : 0.0;
            vec4 texel = textureLod(uTexture, vUv, lod);
            float d = texel.a;
            // Derivatives outside any branch: they are undefined in non-uniform control flow.
            float fw = fwidth(d);
            float w = max(vParams.w > 0.0 ? vParams.w / uPixelScale : fw, 1e-4);
            if (vParams.x < 0.5)
            {
                fragColor = texel * vColor;
                return;
            }
            // Pages are uploaded premultiplied and blue is white, so red and green over blue are the
            // stored hole depth and pocket fill. In a letter hole neither edge moves out past its share
            // of the hole's depth; a pocket is cut at distance + fill, so once pinched shut it is covered.
            float depth = texel.b > 0.0 ? texel.r / texel.b : 1.0;
            float hole = depth < NO_HOLE ? depth : 1e3;
            d += texel.b > 0.0 ? 1.0 - texel.g / texel.b : 0.0;
            float faceEdge = max(vParams.y, ON_EDGE - HOLE_FACE * hole);
            float outerEdge = vParams.z < vParams.y ? max(vParams.z, ON_EDGE - HOLE_OUTER * hole) : faceEdge;
            float face = clamp((d - faceEdge) / w + 0.5, 0.0, 1.0);
            float outer = clamp((d - outerEdge) / w + 0.5, 0.0, 1.0);
            if (vParams.x > 1.5)
            {
                // Under the face's smoothing band too, so no seam shows between the passes.
                float inside = clamp((d - faceEdge) / w - 0.5, 0.0, 1.0);
                fragColor = vOutline * (outer * (1.0 - inside));
                return;
            }
            // Face over outline, cut at the outline's outer edge; without an outline both colours
            // are the face's and both edges coincide.
            fragColor = mix(vOutline, vColor, face) * outer;
        }
        """;

    readonly GL gl;

    public QuadShader(GL gl)
    {
        this.gl = gl;
        uint vs = Compile(ShaderType.VertexShader, VertexSource);
        uint fs = Compile(ShaderType.FragmentShader, FragmentSource);
        Program = gl.CreateProgram();
        gl.AttachShader(Program, vs);
        gl.AttachShader(Program, fs);
        gl.LinkProgram(Program);
        gl.GetProgram(Program, ProgramPropertyARB.LinkStatus, out int ok);
        gl.DetachShader(Program, vs);
        gl.DetachShader(Program, fs);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        if (ok == 0) throw new InvalidOperationException($"quad shader did not link: {gl.GetProgramInfoLog(Program)}");
        InvSize = gl.GetUniformLocation(Program, "uInvSize");
        PixelScale = gl.GetUniformLocation(Program, "uPixelScale");
        gl.UseProgram(Program);
        gl.Uniform1(gl.GetUniformLocation(Program, "uTexture"), 0);
    }

    public uint Program { get; }
    public int InvSize { get; }
    public int PixelScale { get; }

    uint Compile(ShaderType type, string source)
    {
        uint s = gl.CreateShader(type);
        gl.ShaderSource(s, source);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out int ok);
        if (ok == 0) throw new InvalidOperationException($"{type} did not compile: {gl.GetShaderInfoLog(s)}");
        return s;
    }

    public void Dispose() => gl.DeleteProgram(Program);
}
