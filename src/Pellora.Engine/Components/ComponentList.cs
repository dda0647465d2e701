namespace Pellora.Engine;

/// <summary>
/// The components visited by one frame phase. Removal leaves a hole that is compacted after the
/// phase, so components can enable and disable each other while the phase runs without allocation.
/// </summary>
internal sealed class ComponentList
{
    private readonly List<Component?> items = [];
    private readonly Dictionary<Component, int> slots = new(ReferenceEqualityComparer.Instance);
    private bool hasHoles;

    public int Count => items.Count;

    public Component? this[int index] => items[index];

    public void Add(Component component)
    {
        if (slots.ContainsKey(component))
        {
            return;
        }

        slots[component] = items.Count;
        items.Add(component);
    }

    public void Remove(Component component)
    {
        if (slots.Remove(component, out var slot))
        {
            items[slot] = null;
            hasHoles = true;
        }
    }

    public void Compact()
    {
        if (!hasHoles)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < items.Count; read++)
        {
            var item = items[read];
            if (item is null)
            {
                continue;
            }

            items[write] = item;
            slots[item] = write;
            write++;
        }

        items.RemoveRange(write, items.Count - write);
        hasHoles = false;
    }
}
