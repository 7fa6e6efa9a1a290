/*
 * Times the app's JSON layer on texts made once in Setup: writing one request, reading a user
 * answer, and reading a list of 100 institutions in three ways. The texts are written by
 * RecordJson itself, so the readers get the form the app's own writer produces. The list readers
 * share one string, which makes their figures directly comparable.
 */
using System.Globalization;
using App.API;
using App.API.RequestObjects;
using App.API.ResponseObjects;
using BenchmarkDotNet.Attributes;

namespace Benchmarks.Records;

/// <summary>Writing a request and reading an institution list of 100 places.</summary>
[MemoryDiagnoser]
public class RecordJsonBenchmarks
{
    private string _hciList = "";
    private string _user = "";
    private readonly GetAvailableHCIsRequest _request = new("dev", 12, "1111", "wound")
    {
        status = ["open"], type = ["public"], examination_types = ["wound"], app_version = "1.0.0", platform = "android",
    };

    [GlobalSetup]
    public void Setup()
    {
        // Place 3, for example, gets place_id 3 and id 30; the accented names put non-ASCII text
        // through the writer and the readers.
        var places = Enumerable.Range(1, 100).Select(i => new HCI
        {
            place_id = i, id = i * 10, name = "Kórház " + i, display_name = "Klinika " + i, status = "open",
            next_date_available = "2026-06-01 10:00:00", patient_zip_codes_accepted = "1000-1999,25**", patient_age_min = 18,
            examination = new Examination { examination_id = i, examination_name = "Bőrgyógyászat", available_quantity = 2 },
        }).ToArray();
        _hciList = RecordJson.Serialize(new AvailableHCIsResponse { status = "SUCCESS", data = places });
        // The user answer reuses the examinations of the first five places and adds 20 pending
        // processes with one additional request each.
        _user = RecordJson.Serialize(new Response<GetUserResponseData>
        {
            status = "SUCCESS", data = new GetUserResponseData
            {
                project = "teledermatology", large_questionnaire = "1",
                examinations_available = places.Take(5).Select(p => p.examination!).ToArray(),
                pending_examinations = Enumerable.Range(1, 20).Select(i => new ExaminationProcess
                {
                    form_id = i.ToString(CultureInfo.InvariantCulture), status = "open", waiting_for_additional_photos = "0",
                    additional_requests = [new AdditionalRequest { id = i, type = AdditionalRequestType.question, text = "?" }],
                }).ToArray(),
            }
        });
    }

    [Benchmark]
    public string SerializeRequest() => RecordJson.SerializeRequest(_request);

    [Benchmark]
    public AvailableHCIsResponse? ReadHciList() => RecordJson.DeserializeResponse<AvailableHCIsResponse>(_hciList);

    [Benchmark]
    public Response<GetUserResponseData>? ReadUser() => RecordJson.DeserializeResponse<Response<GetUserResponseData>>(_user);

    /// <summary>
    /// System.Text.Json skips public fields unless IncludeFields is set. The instance is static
    /// because the serializer caches type metadata per options object; a new one per call would
    /// time that set-up too.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions Plain = new() { IncludeFields = true };

    /// <summary>
    /// As the baseline, this sets the ratio column for the whole class, but the ratios of
    /// SerializeRequest and ReadUser compare different data.
    /// </summary>
    [Benchmark(Baseline = true)]
    public AvailableHCIsResponse? ReadHciListPlain() => System.Text.Json.JsonSerializer.Deserialize<AvailableHCIsResponse>(_hciList, Plain);

    [Benchmark]
    public AvailableHCIsResponse? ReadHciListStrict() => RecordJson.DeserializeStrict<AvailableHCIsResponse>(_hciList);
}
