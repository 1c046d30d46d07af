namespace DefaultNamespace;

/// <summary>One revenue record; the field order is the order of the form fields.</summary>
public sealed class PostData
{
    public string? idfa;
    public string? bundle_id;
    public string? revenue;
    public string? ad_type;
    public string? device;
    public string? countryCode;
    public string? network;
}
