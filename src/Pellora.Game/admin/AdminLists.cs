using Pellora.Engine;

namespace Pellora.Administrator;

/// <summary>What the editor's lists share.</summary>
internal static class AdminLists
{
    /// <summary>Removes every row but the template, which stays hidden.</summary>
    public static void Clear(GameObject layout, GameObject template)
    {
        foreach (var child in layout.Children.ToArray())
        {
            if (!ReferenceEquals(child, template))
            {
                child.Destroy();
            }
        }

        template.SetActive(false);
    }
}
