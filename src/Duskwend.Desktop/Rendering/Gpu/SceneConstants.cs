using System.Numerics;

namespace Duskwend.Desktop.Rendering.Gpu;

/// <summary>
/// The values the lit program's fragment stage takes from the scene rather than from the draw: they stay the
/// same frame after frame, so the program is specialised for them (see <see cref="SpecialisedProgram{TConstants, TUniforms}"/>).
/// </summary>
internal readonly record struct LitConstants(
    Vector3 SunDirection,
    Vector3 SunColor,
    Vector3 AmbientSky,
    Vector3 AmbientGround,
    Vector2 FogRange,
    Vector4 ShadowParams,
    Vector4 Finish)
{
    /// <summary>Whether every value can be written into a program (no infinities or NaNs).</summary>
    public bool IsFinite =>
        ShaderLiterals.Finite(SunDirection) && ShaderLiterals.Finite(SunColor) && ShaderLiterals.Finite(AmbientSky) &&
        ShaderLiterals.Finite(AmbientGround) && ShaderLiterals.Finite(FogRange) && ShaderLiterals.Finite(ShadowParams) &&
        ShaderLiterals.Finite(Finish);
}

/// <summary>The values the sky program takes from the scene, specialised like <see cref="LitConstants"/>.</summary>
internal readonly record struct SkyConstants(
    Vector3 SkyTop,
    Vector3 SkyHorizon,
    Vector3 FogColor,
    Vector3 FogGlow,
    Vector3 SunDirection,
    Vector3 SunColor,
    Vector4 Finish)
{
    /// <summary>Whether every value can be written into a program (no infinities or NaNs).</summary>
    public bool IsFinite =>
        ShaderLiterals.Finite(SkyTop) && ShaderLiterals.Finite(SkyHorizon) && ShaderLiterals.Finite(FogColor) &&
        ShaderLiterals.Finite(FogGlow) && ShaderLiterals.Finite(SunDirection) && ShaderLiterals.Finite(SunColor) &&
        ShaderLiterals.Finite(Finish);
}
