using Raylib_cs;

namespace LottoLemur.Platform.Desktop;

/// <summary>A fragment shader over Raylib's own vertex shader, for the window's context.</summary>
internal static class FragmentShader
{
    /// <summary>The shader, or null where it does not compile or link (Raylib then hands back its default one).</summary>
    public static Shader? Load(string source)
    {
        var shader = Raylib.LoadShaderFromMemory(null, source);
        return shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault() && Raylib.IsShaderValid(shader) ? shader : null;
    }
}
