namespace PeloriServices.Tests.Services;

internal static class ServiceAssert
{
    /// <summary>The call is refused with <paramref name="code"/>; returns the error for further checks.</summary>
    public static PeloriServiceException Refused(string code, Action call)
    {
        var e = Assert.Throws<PeloriServiceException>(call);
        Assert.Equal(code, e.Code);
        Assert.Equal(PeloriErrorCodes.StatusOf(code), e.HttpStatus);
        return e;
    }

    public static PeloriServiceException Refused<T>(string code, Func<T> call) => Refused(code, () => { call(); });
}
