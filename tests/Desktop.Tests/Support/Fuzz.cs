namespace Desktop.Tests.Support;

/// <summary>
/// How many inputs a fuzz test tries: a CI-sized number by default, or CsCheck's own setting
/// <c>CsCheck_Iter</c> for a long run (<c>CsCheck_Iter=100000 dotnet test ... --filter Category=Fuzz</c>).
/// </summary>
public static class Fuzz
{
    public const string Category = "Fuzz";

    public static long Iterations(long ciSized) =>
        long.TryParse(Environment.GetEnvironmentVariable("CsCheck_Iter"), out var n) && n > 0 ? n : ciSized;
}
