/*
 * Checks how SmartQuery.Sort turns one smart query reply into an outcome, with a theory row for
 * each kind of reply. The success flag alone does not make an answer: the 200 rows with HTML or
 * without a data object are Refused. The status does not settle it either, since 500 appears with
 * both Refused and Failed depending on the error body.
 */
using System.Text;

namespace Vitrine.Tests.Chain;

/// <summary>Which smart query answers mean "no" and which mean "ask again later".</summary>
public sealed class SmartAnswerTests
{
    [Theory]
    [InlineData(true, 200, """{"data":{"tokens":["1"]}}""", QueryOutcome.Answered)]
    [InlineData(true, 200, """<!DOCTYPE html><html></html>""", QueryOutcome.Refused)]
    [InlineData(true, 200, """{"result":{"tokens":["1"]}}""", QueryOutcome.Refused)]
    [InlineData(false, 500, """{"code":2,"message":"Error parsing into type cw20_base::msg::QueryMsg: unknown variant `tokens`","details":[]}""", QueryOutcome.Refused)]
    [InlineData(false, 400, """{"code":3,"message":"invalid query data","details":[]}""", QueryOutcome.Refused)]
    [InlineData(false, 404, """{"code":5,"message":"no such contract","details":[]}""", QueryOutcome.Refused)]
    [InlineData(false, 500, """{"code":14,"message":"connection refused","details":[]}""", QueryOutcome.Failed)]
    [InlineData(false, 500, """{"code":13,"message":"panic","details":[]}""", QueryOutcome.Failed)]
    [InlineData(false, 429, """{"code":8,"message":"slow down"}""", QueryOutcome.Failed)]
    [InlineData(false, 502, """<html>Bad Gateway</html>""", QueryOutcome.Failed)]
    [InlineData(false, 0, "", QueryOutcome.Failed)]
    public void Answers_sort_into_answered_refused_and_failed(bool success, int status, string body, QueryOutcome outcome)
    {
        var answer = SmartQuery.Sort(success, status, Encoding.UTF8.GetBytes(body), "HTTP error");
        Assert.Equal(outcome, answer.Outcome);
        // The bodies are plain ASCII, so the character count equals the UTF-8 byte count.
        Assert.Equal(body.Length, answer.Bytes);
        if (outcome == QueryOutcome.Refused && !success)
        {
            // A refused error reply must carry an error other than the fallback text passed to
            // Sort.
            Assert.NotEqual("HTTP error", answer.Error);
        }
    }
}
