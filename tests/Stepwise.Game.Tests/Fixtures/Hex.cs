namespace Stepwise.Game.Tests.Fixtures;

/// <summary>Bytes written the way the tests' examples show them: "07 00 00 00".</summary>
public static class Hex
{
    public static byte[] Parse(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));

    public static string Of(byte[] bytes) => Convert.ToHexString(bytes);

    public static string Of(MemoryStream s) => Convert.ToHexString(s.ToArray());
}
