// Each test has its own scene and its own app state in its flow of work, so the tests run in parallel; the real
// window's tests, the live servers' and the browsers', and the profile's seams run one at a time (their collections).
