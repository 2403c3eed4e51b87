namespace StreetHoldout.Service.Wire;

/// <summary>
/// The result codes of every reply. They are stable: clients tell errors apart by them. The HTTP status of an
/// error is its code divided by 100.
/// </summary>
public static class ResultCodes
{
    public const int Success = 0;
    public const int MalformedBody = 40001;
    public const int InvalidField = 40002;
    public const int BadQuery = 40003;
    public const int NoAccessToken = 40101;
    public const int InvalidAccessToken = 40102;
    public const int SignInRefused = 40103;
    public const int ProviderTokenRefused = 40104;
    public const int NotYourUser = 40301;
    public const int Banned = 40302;
    public const int UnknownAppKey = 40401;
    public const int UnknownFactor = 40402;
    public const int UnknownUser = 40403;
    public const int UnknownRoute = 40404;
    public const int MethodNotAllowed = 40501;
    public const int BodyTooLarge = 41301;
    public const int UnsupportedContentType = 41501;
    public const int RateLimited = 42901;
    public const int StoreUnavailable = 50301;

    public static int HttpStatus(int resultCode) => resultCode == Success ? 200 : resultCode / 100;
}
