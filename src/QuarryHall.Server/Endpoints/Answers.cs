using System.Text.Json;
using System.Text.Json.Serialization;

namespace QuarryHall.Server.Endpoints;

// The service's JSON answers as named shapes, written by code generated at build time: the game
// ships ahead-of-time compiled, where nothing can be serialised by reflection. Member names come
// out in camelCase, as ASP.NET Core writes them by default.

public sealed record ErrorAnswer(string Error);

public sealed record IdAnswer(long Id);

public sealed record StatusAnswer(int Status, string Name);

public sealed record RequestStatusAnswer(long Id, string Status, string Reason);

public sealed record SignInAnswer(string UserId, string Token);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(ErrorAnswer))]
[JsonSerializable(typeof(IdAnswer))]
[JsonSerializable(typeof(StatusAnswer))]
[JsonSerializable(typeof(RequestStatusAnswer))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(SignInAnswer))]
[JsonSerializable(typeof(Dictionary<string, string>))]
public sealed partial class AnswerJson : JsonSerializerContext;
