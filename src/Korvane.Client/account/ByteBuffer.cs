namespace Korvane.Client.Account;

/// <summary>The body of one received socket frame; handed to the scripts unread.</summary>
public partial class ByteBuffer
{
    private readonly byte[] _data;

    public ByteBuffer(byte[] data) => _data = data ?? throw new ArgumentNullException(nameof(data));

    /// <summary>The bytes of the frame body.</summary>
    public byte[] ToBytes() => _data;
}
