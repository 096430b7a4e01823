namespace LottoLemur.Core.Documents;

/// <summary>Document classes of the answer to either purchase validation (root element "validateInAppPurchase").</summary>
public static class ParserValidateInAppPurchase
{
    [XmlRootName("validateInAppPurchase")]
    public sealed class ValidateInAppPurchase
    {
        [Child("message")] public Message? Message;
    }

    public sealed class Message
    {
        [Text] public string? Text;
    }
}
