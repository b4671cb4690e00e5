using System.Globalization;
using EstateStreet.Engine;
using EstateStreet.UI;
using KavaSDK;

namespace EstateStreet.Cashout;

/// <summary>
/// The cash-out screen: the first two gem products the service lists, each on its card with its picture, name and
/// price; touching one checks the balance and opens the exchange form for it.
/// Lifecycle: on the cash-out canvas; <see cref="Initialize"/> runs each time the screen opens.
/// </summary>
public sealed class Cash : Component
{
    public const string ServerErrorText = "Server Error!";
    public const string NotEnoughText = "Your Gem are not enough";

    public DataUI? UI { get; set; }

    public Button? Button0 { get; set; }

    public Button? Button1 { get; set; }

    public Product Product0 { get; set; } = new();

    public Product Product1 { get; set; } = new();

    public Exchange? Exchange { get; set; }

    /// <summary>The cards' Redeem faces: one the balance pays for, one it does not.</summary>
    public Texture? ReadyFace { get; set; }

    public Texture? ShortFace { get; set; }

    /// <summary>The screen itself, hidden while the form is open.</summary>
    public GameObject? Screen { get; set; }

    public void Initialize()
    {
        UI?.UpdateUI();
        if (UI is null || UI.GemName.Length == 0)
        {
            return;
        }

        var key = UI.GemName;
        Action? fetch = null;
        fetch = () => Kava.Instance.GetProducts(key, reply =>
        {
            if (reply is null)
            {
                NetWork.Instance.Execute(fetch!, 3);
                return;
            }

            if (reply.code != 0)
            {
                return;
            }

            var list = reply.data?.list ?? [];
            for (var i = 0; i < 2 && i < list.Count; i++)
            {
                if (i == 0)
                {
                    Product0 = list[0];
                }
                else
                {
                    Product1 = list[1];
                }

                Show(i == 0 ? Button0 : Button1, list[i]);
            }

            Shade();
        });
        NetWork.Instance.Execute(fetch);
    }

    public void OnTouch0() => Touch(Product0);

    public void OnTouch1() => Touch(Product1);

    /// <inheritdoc/>
    protected override void Awake()
    {
        Button0?.OnClick.AddListener(OnTouch0);
        Button1?.OnClick.AddListener(OnTouch1);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Button0?.OnClick.RemoveListener(OnTouch0);
        Button1?.OnClick.RemoveListener(OnTouch1);
    }

    // A card the balance cannot pay for is greyed; touching it still says why.
    private void Shade() =>
        UI?.GetGem(gem =>
        {
            foreach (var (button, product) in new[] { (Button0, Product0), (Button1, Product1) })
            {
                if (button?.GameObject.Find("Redeem")?.GetComponent<Image>() is { } face)
                {
                    face.Texture = gem >= product.cost ? ReadyFace ?? face.Texture : ShortFace ?? face.Texture;
                }
            }
        });

    private static void Show(Button? button, Product product)
    {
        if (button is null)
        {
            return;
        }

        var card = button.GameObject;
        var icon = card.Find("Icon")?.GetComponent<Image>();
        if (icon is null)
        {
            card.SetActive(false);
            return;
        }

        card.SetActive(true);
        card.Find("Name")?.GetComponent<Text>()?.Content = product.name ?? "";
        card.Find("Price")?.GetComponent<Text>()?.Content = product.cost.ToString("#,##0", CultureInfo.InvariantCulture) + " Gem";
        icon.Enabled = false;
        if (!string.IsNullOrEmpty(product.img))
        {
            Kava.Instance.GetSpriteByCache(product.img, sprite =>
            {
                if (sprite is not null)
                {
                    icon.Texture = sprite.Texture;
                    icon.Enabled = true;
                }
            });
        }
    }

    private void Touch(Product product)
    {
        if (string.IsNullOrEmpty(product.img))
        {
            ToastManager.Instance?.Show(ServerErrorText);
            Initialize();
            return;
        }

        if (UI is null)
        {
            ToastManager.Instance?.Show(NotEnoughText);
            return;
        }

        UI.GetGem(gem =>
        {
            if (gem < product.cost)
            {
                ToastManager.Instance?.Show(NotEnoughText);
                return;
            }

            Screen?.SetActive(false);
            Exchange?.Initialize(product);
        });
    }
}
