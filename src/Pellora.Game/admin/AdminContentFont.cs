using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Administrator;

/// <summary>Keeps a content field's text in the font the game draws content with in the current language.</summary>
public class AdminContentFont : Component
{
    public Label? label;

    protected override void OnEnable() => AdminImages.ContentFont(label, AdminImages.IsLegacyKhmer(null));
}
