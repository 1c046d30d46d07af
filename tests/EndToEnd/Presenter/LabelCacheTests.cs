/*
 * Checks LabelCache, which hands out native UTF-8 buffers keyed by an owner object. The tests
 * compare pointers and raw bytes to see when a buffer is reused, rewritten or freed. EndFrame ages
 * labels that were not requested, and the pointers are read while the cache is still alive.
 */
using Swarmline.Engine.Desktop.Ui;

namespace Swarmline.EndToEnd.Tests.Presenter;

public sealed unsafe class LabelCacheTests
{
    [Fact]
    public void A_label_Should_be_nul_terminated_utf8_and_be_encoded_again_only_when_its_text_changes()
    {
        using var cache = new LabelCache();
        object owner = new object();

        sbyte* first = cache.Get(owner, "÷2");
        Assert.Equal(new byte[] { 0xC3, 0xB7, 0x32, 0x00 }, Bytes(first, 4));
        // A mark written into the buffer: a second encoding would overwrite it with 0xC3.
        first[0] = 0x41;
        // The same text again is not encoded again: the buffer is handed back as it is.
        sbyte* again = cache.Get(owner, string.Concat("÷", "2"));
        Assert.Equal((nint)first, (nint)again);
        Assert.Equal(0x41, (byte)again[0]);

        sbyte* changed = cache.Get(owner, "×10");
        Assert.Equal(new byte[] { 0xC3, 0x97, 0x31, 0x30, 0x00 }, Bytes(changed, 5));
    }

    [Fact]
    public void Labels_of_different_owners_Should_not_share_a_buffer()
    {
        using var cache = new LabelCache();

        sbyte* a = cache.Get(new object(), "60");
        sbyte* b = cache.Get(new object(), "60");

        Assert.NotEqual((nint)a, (nint)b);
    }

    [Fact]
    public void A_label_freed_for_not_being_drawn_Should_be_encoded_afresh_for_the_next_owner_even_with_the_same_text()
    {
        using var cache = new LabelCache();
        string text = "1890";
        object gone = new object();
        cache.Get(gone, text);
        // Not drawn for two sweeps: freed, and its label kept for reuse.
        for (int i = 0; i < 700; i++)
        {
            cache.EndFrame();
        }

        // If the recycled label still remembered "1890", the equal text would look unchanged and
        // no buffer would be encoded.
        sbyte* reused = cache.Get(new object(), text);
        sbyte* back = cache.Get(gone, "411");

        Assert.True(reused != null);
        // Read after the old owner's request, so a leftover link from gone to the recycled label
        // would show here as "411".
        Assert.Equal(new byte[] { 0x31, 0x38, 0x39, 0x30, 0x00 }, Bytes(reused, 5));
        Assert.Equal(new byte[] { 0x34, 0x31, 0x31, 0x00 }, Bytes(back, 4));
    }

    /// <summary>
    /// Copies n bytes without looking for the terminator, so the caller counts the zero byte in n.
    /// </summary>
    private static byte[] Bytes(sbyte* p, int n)
    {
        byte[] result = new byte[n];
        for (int i = 0; i < n; i++)
        {
            result[i] = (byte)p[i];
        }
        return result;
    }
}
