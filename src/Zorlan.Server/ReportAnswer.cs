/*
 * JSON answer that ServerJson's generated code writes with one camel-case member, "outcome".
 */
namespace Zorlan.Server;

public sealed record ReportAnswer(string Outcome);
