using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Payout;

/// <summary>The payout details form: e-mail, payment system and billing number, checked and kept in the profile.</summary>
public sealed class CardInfo : Component
{
    /// <summary>Dropdown positions of the payment systems that pay out today; the others are refused as not working.</summary>
    public static readonly int[] AcceptedIndexes = { 0, 1, 2, 3, 4, 8, 11, 12 };

    public InputField Email = null!;
    public InputField Payment = null!;
    public Dropdown PaySystem = null!;

    public UIEngine? uiEngine;

    private PrefStore Prefs => Runtime.GetService<PrefStore>();

    /// <summary>The save button: the first failing check names the field; otherwise the details are stored.</summary>
    public void SavePayment()
    {
        var mail = Email.text ?? "";
        var billing = Payment.text ?? "";
        var index = PaySystem.value;
        var system = PaySystem.captionText;
        string? problem =
            !mail.Contains('@') || !mail.Contains('.') ? "Fill in the field about your mail!"
            : mail.Length <= 4 ? "Fill in the field about your mail!"
            : system == "Null" ? "Fill in the field about your payment system!"
            : billing.Length <= 4 ? "Fill in the field about your billing number!"
            : !AcceptedIndexes.Contains(index) ? "This payment method is currently not working, we are sorry, choose another one!"
            : null;
        if (problem != null)
        {
            Notification.Instance?.SetText("Error", problem);
            return;
        }
        var p = Prefs;
        p.SetString(ProfileKeys.Payment_Email, mail);
        p.SetInt(ProfileKeys.Payment_Card_ID, index);
        p.SetString(ProfileKeys.Payment_Card_Text, system);
        p.SetString(ProfileKeys.Payment_Card_Data, billing);
        Notification.Instance?.SetText("Withdrawal Details", "The data has been saved successfully!");
        uiEngine?.Btn_BackMenu();
    }

    /// <summary>Fills the form from the profile when the details window opens.</summary>
    public void LoadPayment()
    {
        var p = Prefs;
        Email.text = p.GetString(ProfileKeys.Payment_Email);
        PaySystem.value = p.GetInt(ProfileKeys.Payment_Card_ID);
        Payment.text = p.GetString(ProfileKeys.Payment_Card_Data);
    }
}
