namespace OrvoSqlite;

/// <summary>Keys of one operation's entry in a batch result.</summary>
public static class Constants
{
    public const string CursorId = "cursorId";
    public const string ErrorMessage = "errorMessage";
    public const string ErrorData = "errorData";
    public const string ErrorResultCode = "errorResultCode";
    public const string Error = "error";
    public const string Result = "result";
}
