using PebblewickGames.Ads;
using Swarmline.MediationSdk;

namespace CasWrapper;

/// <summary>An SDK load error in the framework's shape; its message is logged as it is made.</summary>
public sealed class AdErrorInfo : IAdErrorInfo
{
    private readonly string? _message;
    private readonly int _mediatedNetworkErrorCode;
    private readonly string _mediatedNetworkErrorMessage;

    public AdErrorInfo(AdError adError)
    {
        _mediatedNetworkErrorCode = adError.Code;
        _mediatedNetworkErrorMessage = adError.Message;
        PlatformLog.Diagnostic(_mediatedNetworkErrorMessage);
        _message = null;
    }

    public string? Message => _message;

    public int MediatedNetworkErrorCode => _mediatedNetworkErrorCode;

    public string MediatedNetworkErrorMessage => _mediatedNetworkErrorMessage;
}
