namespace Game;

public static partial class Constant
{
    /// <summary>Names of the notifications that tell the screens what to show.</summary>
    public static class ViewMessage
    {
        public const string OPEN_UIFORM_SUCCESS = "view_OPEN_UIFORM_SUCCESS";
        public const string OPEN_UIFORM_FAILURE = "view_OPEN_UIFORM_FAILURE";
        public const string LAUNCH_SET_HINT = "view_LAUNCH_SET_HINT";
        public const string SET_DOWNLOAD_PROGRESS = "view_SET_DOWNLOAD_PROGRESS";
    }

    /// <summary>Names of the notifications that run commands.</summary>
    public static class CmdMessage
    {
        public const string CMD_BACKTOMENU = "CMD_BACKTOMENU";
    }
}
