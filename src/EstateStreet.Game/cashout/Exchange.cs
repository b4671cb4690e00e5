using System.Collections;
using EstateStreet.Engine;
using EstateStreet.UI;
using KavaSDK;

namespace EstateStreet.Cashout;

/// <summary>
/// The exchange form: the product's picture, the country dropdown with flags, the phone and e-mail fields and Redeem.
/// The fields are checked before anything is sent, each mistake written under its field; one tap sends one
/// withdrawal (the button stays off until its answer), resent under its request id until an answer arrives.
/// Lifecycle: on the cash-out canvas; its object shows and hides with the form.
/// </summary>
public sealed class Exchange(Settings settings) : Component
{
    public const string CountryKey = "KavaSDK_Countrie";
    public const string DoneText = "Redeem completed\n we will review in 7-15 working days.";

    /// <summary>Seconds before a withdrawal that got no answer is sent again.</summary>
    public const float RetryDelay = 3;

    private RoutineHandle? _filling;

    public Image? icon { get; set; }

    public Dropdown? Countries { get; set; }

    public Countrie[] Countrie { get; set; } = [];

    public InputField? email { get; set; }

    public InputField? phone { get; set; }

    /// <summary>Where each field's mistake, and the service's refusal, are written in red.</summary>
    public Text? PhoneError { get; set; }

    public Text? EmailError { get; set; }

    public Text? FormError { get; set; }

    public Button? RedeemButton { get; set; }

    public DataUI? UI { get; set; }

    public Product? product { get; set; }

    public int countryId { get; set; } = -1;

    /// <summary>The form's window (shown while it is open).</summary>
    public GameObject? Window { get; set; }

    /// <summary>Told after a withdrawal was accepted (the cash-out's list reads it again).</summary>
    public Action? Redeemed { get; set; }

    /// <summary>Told when the form closes (the cash-out screen shows again).</summary>
    public Action? Closed { get; set; }

    /// <summary>True from a Redeem's sending until its answer.</summary>
    public bool InFlight { get; private set; }

    public void Initialize(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        this.product = product;
        Window?.SetActive(true);
        ClearErrors();
        if (icon is not null)
        {
            icon.Enabled = false;
            if (!string.IsNullOrEmpty(product.img))
            {
                Kava.Instance.GetSpriteByCache(product.img, sprite =>
                {
                    if (sprite is not null && icon is not null)
                    {
                        icon.Texture = sprite.Texture;
                        icon.Enabled = true;
                    }
                });
            }
        }

        countryId = -1;
        Action? fetch = null;
        fetch = () => Kava.Instance.GetCountries(reply =>
        {
            if (reply is null)
            {
                NetWork.Instance.Execute(fetch!, 3);
                return;
            }

            if (reply.code == 0)
            {
                Countrie = [.. reply.data?.list ?? []];
                StopRoutine(_filling);
                _filling = StartRoutine(Fill());
            }
        });
        NetWork.Instance.Execute(fetch);
    }

    public void onValueChanged(int index)
    {
        if (index < 0 || index >= Countrie.Length)
        {
            return;
        }

        countryId = Countrie[index].id;
        if (Countries is not null && index < Countries.Options.Count)
        {
            settings.SetString(CountryKey, Countries.Options[index].Text);
            settings.Save();
        }
    }

    public void Redeem()
    {
        if (InFlight || product is null)
        {
            return;
        }

        var check = ExchangeInput.Check(phone?.Text ?? "", email?.Text ?? "", countryId > 0);
        ClearErrors();
        if (!check.Valid)
        {
            PhoneError?.Content = check.PhoneError ?? "";
            EmailError?.Content = check.EmailError ?? "";
            return;
        }

        InFlight = true;
        RedeemButton?.Interactable = false;
        DataChange.Withdraw(product.id, countryId, check.Phone, check.Email, RetryDelay, reply =>
        {
            InFlight = false;
            RedeemButton?.Interactable = true;
            if (reply.code == 0)
            {
                ToastManager.Instance?.Show(DoneText);
                UI?.UpdateUI();
                Close();
                Redeemed?.Invoke();
            }
            else
            {
                FormError?.Content = reply.msgEn ?? "";
                ToastManager.Instance?.Show(reply.msgEn ?? "");
            }

            phone?.Text = "";
            email?.Text = "";
        });
    }

    public void Close()
    {
        Window?.SetActive(false);
        Closed?.Invoke();
    }

    /// <inheritdoc/>
    protected override void OnEnable() => Countries?.OnValueChanged.AddListener(onValueChanged);

    /// <inheritdoc/>
    protected override void OnDisable() => Countries?.OnValueChanged.RemoveListener(onValueChanged);

    private void ClearErrors()
    {
        PhoneError?.Content = "";
        EmailError?.Content = "";
        FormError?.Content = "";
    }

    private IEnumerator Fill()
    {
        if (Countries is null)
        {
            yield break;
        }

        Countries.ClearOptions();
        var index = -1;
        var name = settings.GetString(CountryKey);
        for (var i = 0; i < Countrie.Length; i++)
        {
            var country = Countrie[i];
            if (name.Length == 0)
            {
                name = country.name ?? "";
                settings.SetString(CountryKey, name);
                settings.Save();
            }

            if (name == country.name)
            {
                index = i;
            }

            Texture? flag = null;
            if (!string.IsNullOrEmpty(country.img))
            {
                yield return StartRoutine(Kava.GetTexture2D(country.img, texture => flag = texture));
            }

            Countries.AddOptions([new DropdownOption(country.name ?? "", flag)]);
        }

        if (Countrie.Length == 0)
        {
            // Nothing to choose: the service will say what is missing.
            countryId = -1;
            yield break;
        }

        if (index < 0)
        {
            index = 0;
        }

        Countries.SetValueWithoutNotify(-1);
        Countries.Value = index;
        countryId = Countrie[index].id;
    }
}
