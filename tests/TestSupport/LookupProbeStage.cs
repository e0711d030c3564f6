using Kaomi;

namespace ArStudio.TestSupport;

/// <summary>A stage that shows its interface caches: a frame source reference and the lookups through it.</summary>
public sealed class LookupProbeStage : KaomiProcess
{
    [InterfaceRestriction(typeof(IMatSourceGetter))]
    public KaomiProcess? matSourceGetter;
    private IMatSourceGetter? _matSourceGetterInterface;

    public IMatSourceGetter? MatSourceGetterInterface => LookUp(matSourceGetter, ref _matSourceGetterInterface);
}
