namespace Pellora.Backend.Store;

public enum ContentEditOutcome
{
    Done,

    /// <summary>The question names a topic that does not exist.</summary>
    NoTopic,

    /// <summary>The question to edit does not exist.</summary>
    NoQuestion,
}
