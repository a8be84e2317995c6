-- A match's bet and race size, fixed by its first paid entry bet; later deductions must match it.
CREATE TABLE matches (
    match_id TEXT PRIMARY KEY,
    game_type INTEGER NOT NULL,
    amount BIGINT NOT NULL,
    created_at BIGINT NOT NULL
);
INSERT INTO matches (match_id, game_type, amount, created_at)
SELECT s.match_id, s.game_type, s.amount, s.created_at FROM match_stakes s
WHERE s.id = (SELECT MIN(t.id) FROM match_stakes t WHERE t.match_id = s.match_id);

-- A withdrawal keeps the payout details as they were when it was asked, so a later change of
-- the player's details cannot redirect it.
ALTER TABLE redeem_requests ADD COLUMN payout_bank_name TEXT NOT NULL DEFAULT '';
ALTER TABLE redeem_requests ADD COLUMN payout_account_no TEXT NOT NULL DEFAULT '';
ALTER TABLE redeem_requests ADD COLUMN payout_ifsc_code TEXT NOT NULL DEFAULT '';
ALTER TABLE redeem_requests ADD COLUMN payout_branch_name TEXT NOT NULL DEFAULT '';
ALTER TABLE redeem_requests ADD COLUMN payout_paypal_email TEXT NOT NULL DEFAULT '';
ALTER TABLE redeem_requests ADD COLUMN payout_qr_vendor TEXT NOT NULL DEFAULT '';
ALTER TABLE redeem_requests ADD COLUMN payout_qr_file TEXT NOT NULL DEFAULT '';
UPDATE redeem_requests SET
    payout_bank_name = (SELECT u.bank_name FROM users u WHERE u.id = redeem_requests.user_id),
    payout_account_no = (SELECT u.account_no FROM users u WHERE u.id = redeem_requests.user_id),
    payout_ifsc_code = (SELECT u.ifsc_code FROM users u WHERE u.id = redeem_requests.user_id),
    payout_branch_name = (SELECT u.branch_name FROM users u WHERE u.id = redeem_requests.user_id),
    payout_paypal_email = (SELECT u.paypal_email FROM users u WHERE u.id = redeem_requests.user_id),
    payout_qr_vendor = (SELECT u.qr_vendor FROM users u WHERE u.id = redeem_requests.user_id),
    payout_qr_file = (SELECT u.qr_file FROM users u WHERE u.id = redeem_requests.user_id);

-- A replaced payout picture loses its file but keeps its row, which counts toward the daily limit.
ALTER TABLE uploads ADD COLUMN removed_at BIGINT NULL;
CREATE INDEX uploads_user ON uploads(user_id, created_at);
CREATE INDEX hit_events_user ON hit_events(user_id, created_at);
