/*
 * Maps a result code to the text a reply carries for the player, used by the login and verify-code
 * answers.
 */
using Com.Game.Proto;

namespace GameHall.DevServer.Hall;

/// <summary>The texts shown to the player beside a refusal's result code.</summary>
public static class HallTexts
{
    /// <summary>
    /// A code without an arm falls back to its enum name, so ResultNotInRoom would read
    /// "ResultNotInRoom"; add an arm before showing a new code.
    /// </summary>
    public static string Of(ResultCode result) => result switch
    {
        ResultCode.ResultOk => "",
        ResultCode.ResultBadRequest => "请求无效",
        ResultCode.ResultNotLoggedIn => "请先登录",
        ResultCode.ResultInvalidPhone => "请输入11位手机号",
        ResultCode.ResultInvalidPassword => "请输入密码",
        ResultCode.ResultWrongPassword => "手机号或密码错误",
        ResultCode.ResultInvalidVerifyCode => "请输入6位验证码",
        ResultCode.ResultWrongVerifyCode => "验证码错误或已过期",
        ResultCode.ResultVerifyCodeTooSoon => "验证码已发送，请稍后再试",
        ResultCode.ResultUnsupportedLoginType => "不支持此登录方式",
        _ => result.ToString(),
    };
}
