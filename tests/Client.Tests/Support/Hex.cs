namespace GameHall.Tests.Support;

public static class Hex
{
    /// <summary>"00 0F 01" → bytes; spaces are for the reader.</summary>
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Of(byte[] bytes) => Convert.ToHexString(bytes);
}
