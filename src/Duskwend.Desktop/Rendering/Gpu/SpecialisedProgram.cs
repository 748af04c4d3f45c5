namespace Duskwend.Desktop.Rendering.Gpu;

/// <summary>
/// A program that can be specialised for values which stay the same frame after frame (the scene's light, fog and
/// sky): once they have held for a while, a copy of the program with them written in as constants is built and
/// used for as long as they hold. The software rasteriser loads every uniform for every block of pixels, even
/// those the depth test then throws away, so a program with fewer uniforms is markedly cheaper. Until the values
/// settle, and if the specialised copy fails to build, the general program (which takes them as uniforms) draws;
/// both draw the same picture.
/// </summary>
internal sealed class SpecialisedProgram<TConstants, TUniforms> : IDisposable
    where TConstants : struct, IEquatable<TConstants>
    where TUniforms : class
{
    private readonly string name;
    private readonly string? vertex;
    private readonly Func<TConstants?, string> fragment;
    private readonly Func<ShaderProgram, TUniforms> uniforms;
    private readonly Func<TConstants, bool> writable;
    private readonly ShaderProgram general;
    private readonly TUniforms generalUniforms;
    private readonly SettledValue<TConstants> settled;
    private ShaderProgram? specialised;
    private TUniforms? specialisedUniforms;
    private TConstants specialisedFor;
    private bool failed;

    /// <param name="name">The program's name in error messages.</param>
    /// <param name="vertex">The vertex stage (null: raylib's default).</param>
    /// <param name="fragment">The fragment stage, general for null, else specialised for the values.</param>
    /// <param name="uniforms">Looks up the uniform locations of one build of the program.</param>
    /// <param name="writable">Whether values can be written into a program (finite numbers).</param>
    /// <param name="settleFrames">Frames the values must hold before the program is specialised.</param>
    public SpecialisedProgram(
        string name, string? vertex, Func<TConstants?, string> fragment, Func<ShaderProgram, TUniforms> uniforms,
        Func<TConstants, bool> writable, int settleFrames)
    {
        this.name = name;
        this.vertex = vertex;
        this.fragment = fragment;
        this.uniforms = uniforms;
        this.writable = writable;
        settled = new SettledValue<TConstants>(settleFrames);
        general = ShaderProgram.Load(name, vertex, fragment(null));
        generalUniforms = uniforms(general);
        Program = general;
        Uniforms = generalUniforms;
    }

    /// <summary>The program this frame draws with (see <see cref="Prepare"/>).</summary>
    public ShaderProgram Program { get; private set; }

    /// <summary>The uniform locations of <see cref="Program"/>.</summary>
    public TUniforms Uniforms { get; private set; }

    /// <summary>Told once, in words, when a specialised copy fails to build (the general program goes on drawing).</summary>
    public Action<string>? Problem { get; set; }

    /// <summary>Whether <see cref="Program"/> is the specialised copy.</summary>
    public bool IsSpecialised { get; private set; }

    /// <summary>Picks the program for this frame's values, building the specialised copy once they have settled.</summary>
    public void Prepare(in TConstants constants)
    {
        var justSettled = settled.Observe(constants);
        if (justSettled && !failed && writable(constants) && (specialised is null || !constants.Equals(specialisedFor)))
        {
            Specialise(constants);
        }

        IsSpecialised = specialised is not null && constants.Equals(specialisedFor);
        Program = IsSpecialised ? specialised! : general;
        Uniforms = IsSpecialised ? specialisedUniforms! : generalUniforms;
    }

    private void Specialise(in TConstants constants)
    {
        ShaderProgram program;
        try
        {
            program = ShaderProgram.Load(name + " (specialised)", vertex, fragment(constants));
        }
        catch (GraphicsException ex)
        {
            // The general program goes on drawing the same picture; trying again every frame would gain nothing.
            failed = true;
            Problem?.Invoke($"Graphics: {ex.Message}; drawing with the general {name} program.");
            return;
        }

        specialised?.Dispose();
        specialised = program;
        specialisedUniforms = uniforms(program);
        specialisedFor = constants;
    }

    public void Dispose()
    {
        general.Dispose();
        specialised?.Dispose();
    }
}
