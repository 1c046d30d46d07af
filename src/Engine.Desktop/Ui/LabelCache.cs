using System.Runtime.InteropServices;
using System.Text;

namespace Swarmline.Engine.Desktop.Ui;

/// <summary>
/// Native UTF-8 copies of the texts drawn, one per text component, re-encoded only when the text
/// changes, so drawing a label costs no conversion and no allocation. Labels of components not
/// drawn for a while are freed.
/// </summary>
internal sealed unsafe class LabelCache : IDisposable
{
    private const int SweepEveryFrames = 300;

    // Room for every text of a busy screen up front, and freed labels kept for reuse: texts that come
    // and go during play (counters, panels) then cost no allocation.
    private const int ExpectedLabels = 128;

    private readonly Dictionary<object, Label> _labels = new(ExpectedLabels, ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new(ExpectedLabels);
    private readonly Stack<Label> _spare = new(ExpectedLabels);
    private long _frame;

    public LabelCache()
    {
        for (int i = 0; i < ExpectedLabels / 2; i++)
        {
            _spare.Push(new Label());
        }
    }

    /// <summary>The NUL-terminated UTF-8 bytes of <paramref name="text"/> for <paramref name="owner"/>.</summary>
    public sbyte* Get(object owner, string text)
    {
        if (!_labels.TryGetValue(owner, out Label? label))
        {
            label = _spare.Count > 0 ? _spare.Pop() : new Label();
            _labels.Add(owner, label);
        }
        label.LastFrame = _frame;
        if (!ReferenceEquals(label.Text, text) && label.Text != text)
        {
            label.Set(text);
        }
        label.Text = text;
        return (sbyte*)label.Buffer;
    }

    /// <summary>Call once a frame, after drawing.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepEveryFrames != 0)
        {
            return;
        }
        foreach (KeyValuePair<object, Label> pair in _labels)
        {
            if (_frame - pair.Value.LastFrame > SweepEveryFrames)
            {
                _stale.Add(pair.Key);
            }
        }
        foreach (object key in _stale)
        {
            Label label = _labels[key];
            label.Free();
            label.Text = null;
            _labels.Remove(key);
            _spare.Push(label);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (Label label in _labels.Values)
        {
            label.Free();
        }
        _labels.Clear();
    }

    private sealed class Label
    {
        public string? Text;
        public nint Buffer;
        public long LastFrame;
        private int _capacity;

        public void Set(string text)
        {
            int bytes = Encoding.UTF8.GetByteCount(text) + 1;
            if (bytes > _capacity)
            {
                Free();
                _capacity = Math.Max(bytes, 32);
                Buffer = (nint)NativeMemory.Alloc((nuint)_capacity);
            }
            var span = new Span<byte>((void*)Buffer, _capacity);
            int n = Encoding.UTF8.GetBytes(text, span);
            span[n] = 0;
        }

        public void Free()
        {
            if (Buffer != 0)
            {
                NativeMemory.Free((void*)Buffer);
                Buffer = 0;
                _capacity = 0;
            }
        }
    }
}
