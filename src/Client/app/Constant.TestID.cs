namespace Game;

public static partial class Constant
{
    /// <summary>
    /// The test account that start-up stores for the login flow when the debug login setting asks for it.
    /// Both values come from the boot configuration ("testAccount"); nothing is built in.
    /// </summary>
    public static class TestID
    {
        /// <summary>Phone number of the test account; empty until the boot configuration sets it.</summary>
        public static string phno { get; private set; } = string.Empty;

        /// <summary>Password of the test account; empty until the boot configuration sets it.</summary>
        public static string token { get; private set; } = string.Empty;

        public static void Configure(string? phoneNumber, string? password)
        {
            phno = phoneNumber ?? string.Empty;
            token = password ?? string.Empty;
        }
    }
}
