namespace Purchase;

/// <summary>A purchase receipt lacks an entry, holds a value of the wrong kind, or its payload is not the JSON expected.</summary>
public sealed class ReceiptFormatException : FormatException
{
    public ReceiptFormatException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
