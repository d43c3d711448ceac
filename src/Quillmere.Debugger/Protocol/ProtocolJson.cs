using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmere.Debugger.Protocol;

/// <summary>The source-generated JSON metadata of the messages the debugger reads and writes (no reflection at run time).</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(Request))]
[JsonSerializable(typeof(Response))]
[JsonSerializable(typeof(Event))]
[JsonSerializable(typeof(ErrorResponseBody))]
[JsonSerializable(typeof(InitializeRequestArguments))]
[JsonSerializable(typeof(Capabilities))]
[JsonSerializable(typeof(SetBreakpointsArguments))]
[JsonSerializable(typeof(SetBreakpointsResponseBody))]
[JsonSerializable(typeof(SetExceptionBreakpointsArguments))]
[JsonSerializable(typeof(SetExceptionBreakpointsResponseBody))]
[JsonSerializable(typeof(ThreadsResponseBody))]
[JsonSerializable(typeof(StackTraceArguments))]
[JsonSerializable(typeof(StackTraceResponseBody))]
[JsonSerializable(typeof(ScopesArguments))]
[JsonSerializable(typeof(ScopesResponseBody))]
[JsonSerializable(typeof(VariablesArguments))]
[JsonSerializable(typeof(VariablesResponseBody))]
[JsonSerializable(typeof(EvaluateArguments))]
[JsonSerializable(typeof(EvaluateResponseBody))]
[JsonSerializable(typeof(ContinueArguments))]
[JsonSerializable(typeof(ContinueResponseBody))]
[JsonSerializable(typeof(NextArguments))]
[JsonSerializable(typeof(StepInArguments))]
[JsonSerializable(typeof(StepOutArguments))]
[JsonSerializable(typeof(PauseArguments))]
[JsonSerializable(typeof(DisconnectArguments))]
[JsonSerializable(typeof(SourceArguments))]
[JsonSerializable(typeof(SourceResponseBody))]
[JsonSerializable(typeof(ExceptionInfoArguments))]
[JsonSerializable(typeof(ExceptionInfoResponseBody))]
[JsonSerializable(typeof(StoppedEventBody))]
[JsonSerializable(typeof(ContinuedEventBody))]
[JsonSerializable(typeof(OutputEventBody))]
[JsonSerializable(typeof(ThreadEventBody))]
[JsonSerializable(typeof(TerminatedEventBody))]
[JsonSerializable(typeof(JsonElement))]
internal sealed partial class ProtocolJson : JsonSerializerContext
{
}
