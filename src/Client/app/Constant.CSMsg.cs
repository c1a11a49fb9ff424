namespace Game;

public static partial class Constant
{
    /// <summary>Protocol message ids; each reply id is its request id + 200.</summary>
    public static class CSMsg
    {
        public const int CS_HEART_BEAT = 1;
        public const int SC_HEART_BEAT = 201;
        public const int CS_VERSION_RESOURCE_CHECK = 2;
        public const int SC_VERSION_RESOURCE_CHECK = 202;
        public const int CS_LOGIN = 3;
        public const int SC_LOGIN = 203;
    }
}
