using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.Sound;

namespace Pellora.Scenes.Kit;

/// <summary>
/// Builders for the pieces every screen is made of, so a scene reads as one tree: backgrounds,
/// cards, buttons that pop under the finger, labels on a language key, icons, progress bars.
/// Positions are anchored placements: an anchor (and pivot) point of the parent, an offset, a size.
/// </summary>
public static class Ui
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>An empty object filling its parent.</summary>
    public static GameObject Layer(GameObject parent, string name)
    {
        var node = new GameObject(parent.Engine, name, parent);
        node.Rect.Stretch();
        return node;
    }

    /// <summary>An empty object placed in its parent.</summary>
    /// <summary>
    /// A record: a dark round disc with its shadow and faint grooves, pivot at its centre. Screens put
    /// what turns (a mark, a shine, a label) on top of it, so the shaded disc itself never turns.
    /// </summary>
    public static GameObject Record(GameObject parent, string name, Vector2 anchor, Vector2 position, float size, int grooves,
        float shadowOffset, float shadowBlur, float grooveAlpha, float grooveWidth)
    {
        var disc = Node(parent, name, anchor, position, new Vector2(size, size));
        disc.Rect.Pivot = Center;
        disc.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.Vertical(Color.Parse("#3A2F55"), Color.Parse("#15102A"), Color.Parse("#050310"));
            s.CornerRadius = size / 2f;
            s.ShadowColor = Theme.Shadow;
            s.ShadowOffset = new Vector2(0f, shadowOffset);
            s.ShadowBlur = shadowBlur;
        });
        for (var ring = 1; ring <= grooves; ring++)
        {
            var d = size - (ring * 70f);
            Node(disc, "Groove" + ring, Center, Vector2.Zero, new Vector2(d, d)).AddComponent<Shape>(s =>
            {
                s.Fill = Color.Clear;
                s.CornerRadius = d / 2f;
                s.BorderColor = Color.White.WithAlpha(grooveAlpha);
                s.BorderWidth = grooveWidth;
            });
        }

        return disc;
    }

    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = new GameObject(parent.Engine, name, parent);
        node.Rect.Place(anchor, position, size);
        return node;
    }

    /// <summary>The sky behind a screen: the violet gradient with two soft glows.</summary>
    public static GameObject Background(GameObject parent, string name = "Background")
    {
        var sky = Layer(parent, name);
        sky.AddComponent<Shape>(s => s.Gradient = Theme.Sky);
        Glow(sky, "GlowPink", new Vector2(0.85f, 0.12f), 900f, Theme.Glow.WithAlpha(0.35f));
        Glow(sky, "GlowBlue", new Vector2(0.1f, 0.78f), 1000f, Theme.GlowBlue.WithAlpha(0.25f));
        return sky;
    }

    /// <summary>A rounded card with a soft shadow.</summary>
    public static GameObject Card(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, ColorGradient? fill = null, float radius = Theme.CardRadius)
    {
        var card = Node(parent, name, anchor, position, size);
        card.AddComponent<Shape>(s =>
        {
            s.Gradient = fill ?? Theme.CardFill;
            s.CornerRadius = radius;
            s.ShadowColor = Theme.Shadow;
            s.ShadowOffset = new Vector2(0f, 14f);
            s.ShadowBlur = 28f;
        });
        return card;
    }

    /// <summary>A fixed text.</summary>
    public static Label Text(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize = Theme.BodySize, Color? color = null, string font = Theme.FontBold, TextAlignment? alignment = null)
    {
        var node = Node(parent, name, anchor, position, size);
        return node.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.FontPath = font;
            l.Color = color ?? Theme.Ink;
            l.Alignment = alignment ?? TextAlignment.Center;
            l.Overflow = TextOverflow.Shrink;
        });
    }

    /// <summary>A text on a language key: the language's font and the key's text, again on every language change.</summary>
    public static Label KeyText(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string key,
        float fontSize = Theme.BodySize, Color? color = null, bool title = false, TextAlignment? alignment = null)
    {
        var label = Text(parent, name, anchor, position, size, "", fontSize, color, alignment: alignment);
        ApplyKey(label, key, fontSize, title);
        return label;
    }

    /// <summary>Puts a label on a language key.</summary>
    public static ZUN_LocalizationAware ApplyKey(Label label, string key, float fontSize, bool title = false) =>
        label.GameObject.AddComponent<ZUN_LocalizationAware>(a =>
        {
            a.key = key;
            a.englishFont = title ? Theme.TitleFont : Theme.BodyFont;
            a.khmerFont = title ? Theme.KhmerTitleFont : Theme.KhmerBodyFont;
            a.engFontSize = (int)fontSize;
            a.khFontSize = (int)MathF.Round(fontSize * Theme.KhmerScale);
        });

    /// <summary>An icon from path data.</summary>
    public static VectorIcon Icon(GameObject parent, string name, Vector2 anchor, Vector2 position, float size, string path, Color? color = null)
    {
        var node = Node(parent, name, anchor, position, new Vector2(size, size));
        return node.AddComponent<VectorIcon>(i =>
        {
            i.PathData = path;
            i.Fill = color ?? Theme.Light;
        });
    }

    /// <summary>
    /// A pill button: gradient face, shadow, an optional icon and a caption child named "Text".
    /// A tap pops the button (unless <paramref name="pop"/> is off, for buttons that animate themselves) and
    /// runs <paramref name="onClick"/> at once, with a click sound.
    /// </summary>
    public static Button Button(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        ColorGradient fill, Action? onClick, string? key = null, string? text = null, Color? textColor = null, string? icon = null,
        float fontSize = Theme.HeadingSize, bool pop = true)
    {
        var node = Node(parent, name, anchor, position, size);
        var face = node.AddComponent<Shape>(s =>
        {
            s.Gradient = fill;
            s.CornerRadius = Math.Min(Theme.ButtonRadius, size.Y / 2f);
            s.BorderColor = Color.White.WithAlpha(0.35f);
            s.BorderWidth = 4f;
            s.ShadowColor = Theme.Shadow;
            s.ShadowOffset = new Vector2(0f, 10f);
            s.ShadowBlur = 18f;
        });
        var button = node.AddComponent<Button>(b => b.TargetGraphic = face);
        node.AddComponent<OnClickSound>();
        var ink = textColor ?? Theme.Light;
        var iconSize = size.Y * 0.5f;
        var captionLeft = icon is null ? 0f : (size.Y * 0.35f) + iconSize;

        // The caption comes first among the children: screens reach it as the button's first child.
        if (key is not null || text is not null)
        {
            var caption = Text(node, "Text", Center, new Vector2(captionLeft / 2f, 0f), new Vector2(size.X - captionLeft - 60f, size.Y * 0.8f),
                text ?? "", fontSize, ink);
            if (key is not null)
            {
                ApplyKey(caption, key, fontSize, title: true);
            }
        }

        if (icon is not null)
        {
            Icon(node, "Icon", new Vector2(0f, 0.5f), new Vector2(size.Y * 0.35f, 0f), iconSize, icon, ink);
        }

        if (onClick is not null)
        {
            button.Clicked.AddListener(() =>
            {
                if (pop)
                {
                    Pop(node);
                }

                onClick();
            });
        }

        return button;
    }

    /// <summary>A round icon button (back, settings, sound).</summary>
    public static Button RoundButton(GameObject parent, string name, Vector2 anchor, Vector2 position, float size, string icon, ColorGradient fill, Action? onClick)
    {
        var button = Button(parent, name, anchor, position, new Vector2(size, size), fill, onClick);
        Icon(button.GameObject, "Icon", Center, Vector2.Zero, size * 0.55f, icon);
        return button;
    }

    /// <summary>A quick swell under the finger that does not hold up the action.</summary>
    public static void Pop(GameObject target)
    {
        if (!Tweens.IsTweening(target))
        {
            Tweens.Scale(target, 1.08f, Theme.PressDuration).SetEase(Ease.OutQuad).SetPingPong(1);
        }
    }

    /// <summary>A rounded progress bar: track, gold fill; the slider drives the fill's width.</summary>
    public static Slider ProgressBar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = Node(parent, name, anchor, position, size);
        node.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.SkyBottom.WithAlpha(0.55f);
            s.CornerRadius = size.Y / 2f;
            s.BorderColor = Color.White.WithAlpha(0.4f);
            s.BorderWidth = 3f;
        });
        var area = Layer(node, "FillArea");
        area.Rect.SizeDelta = new Vector2(-12f, -12f);
        var fill = Layer(area, "Fill");
        fill.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.GoldFill;
            s.CornerRadius = (size.Y - 12f) / 2f;
        });
        return node.AddComponent<Slider>(s =>
        {
            s.FillRect = fill.Rect;
            s.Interactable = false;
        });
    }

    /// <summary>A player's picture in a round gold-rimmed frame; the picture sits <paramref name="inset"/> smaller than the frame.</summary>
    public static Picture Avatar(GameObject parent, string name, Vector2 anchor, Vector2 position, float size, float border = 5f, float inset = 14f)
    {
        var frame = Node(parent, name, anchor, position, new Vector2(size, size));
        frame.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.LightSoft;
            s.CornerRadius = size / 2f;
            s.BorderColor = Theme.Gold;
            s.BorderWidth = border;
        });
        return Node(frame, "Picture", Center, Vector2.Zero, new Vector2(size - inset, size - inset)).AddComponent<Picture>(p => p.PreserveAspect = true);
    }

    /// <summary>A gold coin: a rimmed disc with a star.</summary>
    public static GameObject Coin(GameObject parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var coin = Node(parent, name, anchor, position, new Vector2(size, size));
        coin.AddComponent<Shape>(s =>
        {
            s.Gradient = Theme.GoldFill;
            s.CornerRadius = size / 2f;
            s.BorderColor = Theme.GoldDeep;
            s.BorderWidth = size * 0.08f;
            s.ShadowColor = Theme.Shadow;
            s.ShadowOffset = new Vector2(0f, size * 0.06f);
            s.ShadowBlur = size * 0.1f;
        });
        Icon(coin, "Star", Center, Vector2.Zero, size * 0.55f, Icons.Star, Color.Parse("#FFF3B0"));
        return coin;
    }

    /// <summary>The busy indicator: a ring of dots that spins while its "Active" flag is on.</summary>
    public static Trobber Busy(GameObject parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var node = Node(parent, name, anchor, position, new Vector2(size, size));
        node.AddComponent<FadeGroup>(g => g.BlocksRaycasts = false);
        var spinner = Layer(node, "Spinner");
        for (var i = 0; i < 8; i++)
        {
            var angle = i / 8f * MathF.Tau;
            var dot = size * (0.1f + (i * 0.012f));
            var place = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (size * 0.38f);
            Node(spinner, "Dot" + i, Center, place, new Vector2(dot, dot))
                .AddComponent<Shape>(s =>
                {
                    s.Fill = Theme.Gold.WithAlpha(0.35f + (i * 0.08f));
                    s.CornerRadius = dot / 2f;
                });
        }

        node.AddComponent<Loader>();
        var animator = node.AddComponent<Animator>(a =>
        {
            a.AddClip(new AnimationClip("On").Opacity("", (0f, 0f), (0.2f, 1f)));
            a.AddClip(new AnimationClip("Off").Opacity("", (0f, 1f), (0.15f, 0f)));
            a.AddTransition(null, "On", AnimatorCondition.Bool("Active", true));
            a.AddTransition(null, "Off", AnimatorCondition.Bool("Active", false));
        });
        return node.AddComponent<Trobber>(t => t.animatror = animator);
    }

    /// <summary>
    /// A popup of type <typeparamref name="T"/>: a full-screen object with an opacity group and its
    /// show and hide clips, holding a centred card named "Content". Give the popups of a screen a
    /// shared parent with an <see cref="Overlay"/> among them.
    /// </summary>
    public static T Popup<T>(GameObject parent, string name, Vector2 cardSize, int level = 1,
        PopupAnimationType fadeIn = PopupAnimationType.Bottom, PopupAnimationType fadeOut = PopupAnimationType.Bottom, Action<T>? configure = null)
        where T : Popup, new()
    {
        var node = Layer(parent, name);
        node.AddComponent<FadeGroup>();
        var card = Card(node, "Content", Center, Vector2.Zero, cardSize);
        card.AddComponent<Button>();
        var animator = node.AddComponent<Animator>(a => AddPopupClips(a, cardSize));
        return node.AddComponent<T>(p =>
        {
            p.animator = animator;
            p.popupLevel = level;
            p.fadeInType = fadeIn;
            p.fadeOutType = fadeOut;
            configure?.Invoke(p);
        });
    }

    /// <summary>The shared dimming overlay of a popup layer.</summary>
    public static GameObject Overlay(GameObject parent)
    {
        var overlay = Layer(parent, Pellora.Popup.OVERLAY_NAME);
        overlay.AddComponent<Shape>(s => s.Fill = Theme.Dim);
        overlay.AddComponent<Button>();
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>Show and hide clips for every popup animation type: the card slides and the popup fades.</summary>
    public static void AddPopupClips(Animator animator, Vector2 cardSize)
    {
        var d = Theme.PopupDuration;
        foreach (var type in Enum.GetValues<PopupAnimationType>())
        {
            var away = type switch
            {
                PopupAnimationType.Right => new Vector2(Theme.Canvas.X, 0f),
                PopupAnimationType.Top => new Vector2(0f, -(Theme.Canvas.Y + cardSize.Y) / 2f),
                PopupAnimationType.Bottom => new Vector2(0f, (Theme.Canvas.Y + cardSize.Y) / 2f),
                _ => Vector2.Zero,
            };
            var show = new AnimationClip(Pellora.Popup.ClipName(type, show: true));
            var hide = new AnimationClip(Pellora.Popup.ClipName(type, show: false));
            if (type == PopupAnimationType.Instant)
            {
                show.Opacity("", (0f, 1f)).Position("Content", (0f, Vector2.Zero)).Scale("Content", (0f, Vector2.One));
                hide.Opacity("", (0f, 0f));
            }
            else
            {
                show.Opacity("", (0f, 0f), (d * 0.6f, 1f))
                    .Position("Content", (0f, away), (d, Vector2.Zero))
                    .Scale("Content", (0f, new Vector2(0.92f)), (d * 0.7f, new Vector2(1.03f)), (d, Vector2.One));
                hide.Opacity("", (0f, 1f), (d, 0f)).Position("Content", (0f, Vector2.Zero), (d, away));
            }

            animator.AddClip(show);
            animator.AddClip(hide);
        }
    }

    private static void Glow(GameObject parent, string name, Vector2 anchor, float size, Color color)
    {
        var glow = Node(parent, name, anchor, Vector2.Zero, new Vector2(size, size));
        glow.Rect.Pivot = Center;
        glow.AddComponent<Shape>(s =>
        {
            s.GradientKind = GradientKind.Radial;
            s.GradientStart = Center;
            s.GradientEnd = new Vector2(1f, 0.5f);
            s.Gradient = new ColorGradient(new ColorStop(0f, color), new ColorStop(1f, color.WithAlpha(0f)));
        });
    }
}
