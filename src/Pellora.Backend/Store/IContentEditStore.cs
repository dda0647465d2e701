namespace Pellora.Backend.Store;

/// <summary>
/// The content editor's writes: topics and questions one at a time, each in one transaction, each
/// followed by <see cref="IPelloraStore.ContentChanged"/> once committed.
/// </summary>
public interface IContentEditStore
{
    /// <summary>Adds a topic under the next free id and returns that id.</summary>
    Task<int> AddTopicAsync(string name, string imageUrl, CancellationToken cancellationToken = default);

    /// <summary>Renames a topic and replaces its picture; false when there is no such topic.</summary>
    Task<bool> EditTopicAsync(int topicId, string name, string imageUrl, CancellationToken cancellationToken = default);

    /// <summary>Removes a topic and the follows of it; false when there is no such topic.</summary>
    Task<bool> RemoveTopicAsync(int topicId, CancellationToken cancellationToken = default);

    /// <summary>Adds an active question without a clip under the next free id.</summary>
    Task<ContentEditResult> AddQuestionAsync(QuestionEdit question, CancellationToken cancellationToken = default);

    /// <summary>Rewrites a question's topic, texts, pictures and answers; its clip, archive and state stay.</summary>
    Task<ContentEditResult> EditQuestionAsync(int questionId, QuestionEdit question, CancellationToken cancellationToken = default);

    /// <summary>Removes a question with its answers; false when there is no such question.</summary>
    Task<bool> RemoveQuestionAsync(int questionId, CancellationToken cancellationToken = default);
}
