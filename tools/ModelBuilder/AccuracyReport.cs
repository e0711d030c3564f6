namespace ArStudio.Tools.ModelBuilder;

/// <summary>Writes docs/accuracy.md.</summary>
public static class AccuracyReport
{
    public static void Write(string packaged, string faces, string output) => throw new NotImplementedException();
}
