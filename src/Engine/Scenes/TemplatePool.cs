namespace Swarmline.Engine.Scenes;

/// <summary>The kept copies of each reusable template, taken oldest first.</summary>
internal sealed class TemplatePool
{
    private readonly Dictionary<Template, Entry> _entries = new();

    /// <summary>Copies kept of <paramref name="template"/> now.</summary>
    public int Count(Template template) => _entries.TryGetValue(template, out Entry? e) ? e.Free.Count : 0;

    /// <summary>A copy of <paramref name="template"/> was made: room for it is made now, so that keeping it later allocates nothing.</summary>
    public void Made(Template template)
    {
        Entry e = Of(template);
        e.Made++;
        e.Free.EnsureCapacity(e.Made);
    }

    /// <summary>A copy that was made will never be kept (it was destroyed in another shape).</summary>
    public void Dropped(Template template) => Of(template).Made--;

    public void Keep(TemplateCopy copy)
    {
        copy.Kept = true;
        Of(copy.Template).Free.Enqueue(copy);
    }

    public TemplateCopy? Take(Template template)
    {
        if (!_entries.TryGetValue(template, out Entry? e) || !e.Free.TryDequeue(out TemplateCopy? copy))
        {
            return null;
        }
        copy.Kept = false;
        return copy;
    }

    private Entry Of(Template template)
    {
        if (!_entries.TryGetValue(template, out Entry? e))
        {
            e = new Entry();
            _entries.Add(template, e);
        }
        return e;
    }

    private sealed class Entry
    {
        public readonly Queue<TemplateCopy> Free = new();
        public int Made;
    }
}
