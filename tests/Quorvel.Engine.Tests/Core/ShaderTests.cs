namespace Quorvel.Engine.Tests;

public sealed class ShaderTests
{
    [Theory]
    [InlineData("Test/IdleDeclared", "#version 330\n#pragma idle _GlowFactor UI/Default\nuniform float _GlowFactor;\n", "_GlowFactor", "UI/Default")]
    [InlineData("Test/IdleIndented", "#version 330\n  #pragma idle _Mix Custom/Other // comment\n", "_Mix", "Custom/Other")]
    [InlineData("Test/IdleNone", "#version 330\nuniform float _GlowFactor;\n", null, null)]
    [InlineData("Test/IdleOtherPragma", "#version 330\n#pragma optimize(off)\n", null, null)]
    [InlineData("Test/IdleInComment", "#version 330\n// #pragma idle _GlowFactor UI/Default\n", null, null)]
    public void AShaderSaysWhichFloatTurnsItIntoAnotherAtZero(string name, string source, string? property, string? shader)
    {
        Resources.Mount($"Shaders/{name}.fs", source);
        try
        {
            Shader found = Shader.Find(name);
            Assert.Equal(property, found.idleProperty);
            Assert.Equal(shader, found.idleShader);
        }
        finally
        {
            // Mounts are shared static state, so the source is removed even when an assertion
            // fails.
            Resources.Unmount($"Shaders/{name}.fs");
        }
    }
}
